/*
 * Names a login type and id, with a flag for the registration flow.
 */
namespace Quorvane.Server.Model;

public class LoginRequestRequest
{
    public bool registrationFlow;
    public string type;
    public string loginID;
    public string blah;
}
