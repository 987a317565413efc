/*
 * Carries a display name and a notification flag, with updateType as a text beside them.
 */
namespace Quorvane.Server.Model;

public class UpdateUserRequest : GenericUserIDRequest
{
    public string displayName;
    public bool notificationEnabled;
    public string updateType;
}
