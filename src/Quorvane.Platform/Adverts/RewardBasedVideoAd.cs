using System.Runtime.CompilerServices;

namespace Quorvane.Platform.Adverts;

/// <summary>
/// The rewarded-video object of the advert service: one shared instance per running engine, passing
/// every call and notification through to its provider (our house adverts unless another is installed).
/// </summary>
public sealed class RewardBasedVideoAd : IAdvertProvider
{
    private static readonly ConditionalWeakTable<Engine.Engine, RewardBasedVideoAd> instances = new();
    private IAdvertProvider provider;

    private RewardBasedVideoAd(IAdvertProvider provider)
    {
        Use(provider);
    }

    /// <summary>The instance of the current engine, made with a house-advert provider on first use.</summary>
    public static RewardBasedVideoAd Instance =>
        instances.GetValue(Engine.Engine.Current, _ => new RewardBasedVideoAd(new HouseAdvertProvider()));

    /// <summary>Replaces the current engine's provider (another advert network, or a test's own).</summary>
    public static RewardBasedVideoAd Install(IAdvertProvider provider)
    {
        var ad = Instance;
        ad.Use(provider);
        return ad;
    }

    public IAdvertProvider Provider => provider;

    public bool IsLoaded => provider.IsLoaded;

    public event Action Loaded;
    public event Action<string> FailedToLoad;
    public event Action Opened;
    public event Action<AdvertReward> Rewarded;
    public event Action Closed;
    public event Action LeftApplication;

    public void Load(AdvertRequest request, string unitId) => provider.Load(request ?? new AdvertRequest(), unitId);

    public void Show() => provider.Show();

    private void Use(IAdvertProvider next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (provider != null)
        {
            provider.Loaded -= OnLoaded;
            provider.FailedToLoad -= OnFailedToLoad;
            provider.Opened -= OnOpened;
            provider.Rewarded -= OnRewarded;
            provider.Closed -= OnClosed;
            provider.LeftApplication -= OnLeftApplication;
        }
        provider = next;
        provider.Loaded += OnLoaded;
        provider.FailedToLoad += OnFailedToLoad;
        provider.Opened += OnOpened;
        provider.Rewarded += OnRewarded;
        provider.Closed += OnClosed;
        provider.LeftApplication += OnLeftApplication;
    }

    private void OnLoaded() => Loaded?.Invoke();
    private void OnFailedToLoad(string message) => FailedToLoad?.Invoke(message);
    private void OnOpened() => Opened?.Invoke();
    private void OnRewarded(AdvertReward reward) => Rewarded?.Invoke(reward);
    private void OnClosed() => Closed?.Invoke();
    private void OnLeftApplication() => LeftApplication?.Invoke();
}
