/*
 * Holds the identifiers, email and device token of a version 1 save.
 */
namespace Quorvane;

/// <summary>First user save version.</summary>
[Serializable]
public class UserDataV1x0
{
    public const int USER_DATA_VERSION = 1;

    public string userID;
    public string email;
    public string deviceToken;
}
