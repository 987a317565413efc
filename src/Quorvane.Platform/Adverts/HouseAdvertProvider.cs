using Quorvane.Engine;

namespace Quorvane.Platform.Adverts;

/// <summary>
/// Plays our own adverts: loading asks the backend which one to show (GET {endpoint}/adverts/house), showing
/// plays it as a full-window overlay with its countdown and a close control. The reward is reported when the
/// countdown ends; closing earlier reports only the close.
/// </summary>
public sealed class HouseAdvertProvider : IAdvertProvider
{
    private readonly HttpClient http;
    private HouseAdvert loaded;
    private bool loading;
    private HouseAdvertOverlay showing;

    public HouseAdvertProvider(Func<Uri> endpoint = null, HttpMessageHandler handler = null)
    {
        EndpointSource = endpoint;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(15);
    }

    /// <summary>Gives the backend's base URL when an advert is loaded; may throw (reported as a load failure).</summary>
    public Func<Uri> EndpointSource { get; set; }

    public bool IsLoaded => loaded != null;

    /// <summary>The overlay on screen, or null.</summary>
    public HouseAdvertOverlay Showing => showing != null && !showing.gameObject.Destroyed ? showing : null;

    public event Action Loaded;
    public event Action<string> FailedToLoad;
    public event Action Opened;
    public event Action<AdvertReward> Rewarded;
    public event Action Closed;
    /// <summary>House adverts link nowhere, so they never leave the app.</summary>
    public event Action LeftApplication { add { } remove { } }

    public void Load(AdvertRequest request, string unitId)
    {
        if (loading)
            return;
        if (loaded != null)
        {
            Loaded?.Invoke();
            return;
        }
        Uri endpoint;
        try
        {
            endpoint = EndpointSource?.Invoke() ?? throw new InvalidOperationException("no advert server is configured");
        }
        catch (Exception e)
        {
            FailedToLoad?.Invoke(e.Message);
            return;
        }
        loading = true;
        var engine = Engine.Engine.Current;
        var mainThread = engine.Dispatcher;
        var inFlight = engine.BeginOperation();
        var uri = new Uri(endpoint.AbsoluteUri.EndsWith('/') ? endpoint : new Uri(endpoint.AbsoluteUri + "/"),
            "adverts/house?unit=" + Uri.EscapeDataString(unitId ?? ""));
        FetchAsync(uri).ContinueWith(task =>
        {
            mainThread.Post(() =>
            {
                loading = false;
                if (task.Result.advert != null)
                {
                    loaded = task.Result.advert;
                    Loaded?.Invoke();
                }
                else
                    FailedToLoad?.Invoke(task.Result.error);
            });
            inFlight.Dispose();
        }, TaskScheduler.Default);
    }

    private async Task<(HouseAdvert advert, string error)> FetchAsync(Uri uri)
    {
        try
        {
            using var response = await http.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "advert server answered HTTP " + (int)response.StatusCode);
            return (HouseAdvert.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)), null);
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
        catch (Exception e)
        {
            return (null, "advert server not reached (" + e.GetType().Name + ")");
        }
    }

    public void Show()
    {
        if (loaded == null || Showing != null)
            return;
        var advert = loaded;
        loaded = null;
        showing = HouseAdvertOverlay.Open(advert,
            () => Rewarded?.Invoke(new AdvertReward(advert.RewardType, advert.RewardAmount)),
            () =>
            {
                showing = null;
                Closed?.Invoke();
            });
        Opened?.Invoke();
    }
}
