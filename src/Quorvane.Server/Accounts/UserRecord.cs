/*
 * Holds one users row; LocalLoginId and Email may be null.
 */
namespace Quorvane.Server.Accounts;

public sealed record UserRecord(string UserId, string LocalLoginId, string Email, string DisplayName, bool NotificationEnabled, int TutorialLevel, long CreatedAt);
