namespace Quorvane.Server.Model;

/// <summary>Another player as seen by the user.</summary>
public class User
{
    public string userID;
    public string displayName;
    public long population;
    public long farm;
    public long factory;
    public long military;
    public int landSize;
    public List<City> cities = new();
}
