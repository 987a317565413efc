namespace Quorvane.Platform.Adverts;

/// <summary>
/// A source of rewarded video adverts. Notifications are raised on the engine's main thread: Loaded or
/// FailedToLoad after <see cref="Load"/>, then Opened, Rewarded (zero or more times) and Closed after <see cref="Show"/>.
/// </summary>
public interface IAdvertProvider
{
    bool IsLoaded { get; }

    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Opened;
    event Action<AdvertReward> Rewarded;
    event Action Closed;
    event Action LeftApplication;

    void Load(AdvertRequest request, string unitId);

    /// <summary>Shows the loaded advert; nothing happens when none is loaded.</summary>
    void Show();
}

/// <summary>What a watched advert earns: a type text ("gem") and an amount.</summary>
public sealed record AdvertReward(string Type, double Amount);

/// <summary>An advert request: the devices that must only ever see test adverts.</summary>
public sealed class AdvertRequest
{
    private readonly List<string> testDevices = new();

    public IReadOnlyList<string> TestDevices => testDevices;

    public AdvertRequest AddTestDevice(string deviceId)
    {
        if (!string.IsNullOrEmpty(deviceId))
            testDevices.Add(deviceId);
        return this;
    }
}
