/*
 * Stands outside the common envelope: it has its own userID and blah but no session token, which
 * LoginResponse carries instead.
 */
namespace Quorvane.Server.Model;

public class LoginRequest
{
    public string type;
    public string loginID;
    public string email;
    public string loginCode;
    public string loginRequestToken;
    public string userID;
    public string deviceToken;
    public string clientVersion;
    public string blah;
    public string notificationID;
}
