/*
 * Carries the fields of a version 3 save, set together by the full constructor or one by one after
 * the empty one.
 */
namespace Quorvane;

/// <summary>Current user save version: adds the city last selected.</summary>
[Serializable]
public class UserDataV3x0
{
    public const int USER_DATA_VERSION = 3;

    public string userID;
    public string localLoginID;
    public string email;
    public string deviceToken;
    public string cityID;

    /// <summary>
    /// Leaves all five strings null.
    /// </summary>
    public UserDataV3x0() { }

    public UserDataV3x0(string userID, string localLoginID, string email, string deviceToken, string cityID)
    {
        this.userID = userID;
        this.localLoginID = localLoginID;
        this.email = email;
        this.deviceToken = deviceToken;
        this.cityID = cityID;
    }
}
