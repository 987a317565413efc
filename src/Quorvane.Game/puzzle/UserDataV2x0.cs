namespace Quorvane;

/// <summary>Second user save version: adds the local login id.</summary>
[Serializable]
public class UserDataV2x0
{
    public const int USER_DATA_VERSION = 2;

    public string userID;
    public string localLoginID;
    public string email;
    public string deviceToken;
}
