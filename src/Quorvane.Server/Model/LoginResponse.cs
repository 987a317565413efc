/*
 * Returns the user's ids, email and tokens, with the session token that enveloped requests carry.
 */
namespace Quorvane.Server.Model;

public class LoginResponse
{
    public string userID;
    public string localLoginID;
    public string email;
    public string deviceToken;
    public string sessionToken;
    public bool notificationEnabled;
    public int tutorialLevel;
}
