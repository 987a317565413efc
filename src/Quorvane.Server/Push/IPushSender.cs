namespace Quorvane.Server.Push;

/// <summary>
/// Sends a push message to every device of a user that registered a push token and logged in with it,
/// unless the user switched notifications off.
/// </summary>
public interface IPushSender
{
    /// <summary>Delivers to the user's open streams now, and keeps a few messages for devices that connect later.</summary>
    Task SendAsync(string userId, PushMessage message, CancellationToken cancellationToken = default);
}
