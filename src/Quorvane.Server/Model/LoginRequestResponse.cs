/*
 * Carries a redirect URL, a request token and a code; the last two recur in LoginRequest.
 */
namespace Quorvane.Server.Model;

public class LoginRequestResponse
{
    public string redirectURL;
    public string loginRequestToken;
    public string loginCode;
}
