/*
 * Adds a request flag, login type and id, request token and code to the envelope.
 */
namespace Quorvane.Server.Model;

public class LinkAccountRequest : GenericUserIDRequest
{
    public bool isRequest;
    public string type;
    public string loginID;
    public string loginRequestToken;
    public string loginCode;
}
