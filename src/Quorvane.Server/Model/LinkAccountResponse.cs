/*
 * Carries only the login request token, which LinkAccountRequest has a field for.
 */
namespace Quorvane.Server.Model;

public class LinkAccountResponse
{
    public string loginRequestToken;
}
