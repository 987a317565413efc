using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Platform;
using Quorvane.Platform.Analytics;
using Quorvane.Platform.Functions;
using Quorvane.Utils;

namespace Quorvane.Analytics
{
    /// <summary>
    /// The two collector channels of the running engine: "product" for the product-analytics sink and
    /// "appEvents" for the app-events sink. Made on first use from the function service's endpoint and
    /// key pair, spooling to files in the persistent data folder; closed when the app quits. Without a
    /// configured key pair there are no channels and reports are only written to the log.
    /// </summary>
    public static class AnalyticsService
    {
        public const string PRODUCT = "product";
        public const string APP_EVENTS = "appEvents";

        sealed class Channels
        {
            public AnalyticsChannel product;
            public AnalyticsChannel appEvents;
        }

        static readonly EngineLocal<Channels> live = new EngineLocal<Channels>();

        public static AnalyticsChannel product() => channels()?.product;

        public static AnalyticsChannel appEvents() => channels()?.appEvents;

        /// <summary>Points this engine's channels at a backend (replacing any open ones).</summary>
        public static void connect(Uri endpoint, string accessKeyId, string accessKeySecret)
        {
            close();
            live.Value = open(endpoint, accessKeyId, accessKeySecret);
        }

        /// <summary>Sends both spools now; true when both are empty afterwards.</summary>
        public static async Task<bool> flushAsync()
        {
            var c = channels();
            if (c == null)
                return true;
            bool a = await c.product.FlushAsync().ConfigureAwait(false);
            bool b = await c.appEvents.FlushAsync().ConfigureAwait(false);
            return a && b;
        }

        /// <summary>Closes this engine's channels; what is still queued stays in the spool files.</summary>
        public static void close()
        {
            var c = live.Value;
            if (c == null)
                return;
            live.Value = null;
            c.product.Dispose();
            c.appEvents.Dispose();
        }

        static Channels channels()
        {
            try { _ = Engine.Engine.Current; }
            catch (InvalidOperationException) { return null; }
            var c = live.Value;
            if (c != null)
                return c;
            var (endpoint, keyId, secret) = configured();
            // Without a backend key there is no collector to send to, now or later: reports stay in the log.
            if (endpoint == null)
                return null;
            c = open(endpoint, keyId, secret);
            live.Value = c;
            return c;
        }

        static Channels open(Uri endpoint, string keyId, string secret)
        {
            var engine = Engine.Engine.Current;
            MainThreadQueue mainThread = engine.Dispatcher;
            string folder = Application.persistentDataPath;
            AnalyticsChannel make(string service) => new AnalyticsChannel(new AnalyticsChannelOptions
            {
                Service = service,
                Endpoint = endpoint,
                AccessKeyId = keyId,
                AccessKeySecret = secret,
                SpoolPath = Path.Combine(folder, "analytics-" + service + ".spool"),
                // Diagnostic lines are written on the main thread, like every other log line.
                Log = line => mainThread.Post(() => Debug.LogWarning("[ZRK] AnalyticsService " + line)),
            });
            var c = new Channels { product = make(PRODUCT), appEvents = make(APP_EVENTS) };
            Application.quitting += () =>
            {
                if (live.Value == c) close();
            };
            return c;
        }

        static (Uri, string, string) configured()
        {
            try
            {
                string environment = GameController.controller?.environment ?? "prod";
                var map = EnvironmentManager.map;
                string keyId = map.GetValueOrDefault(environment + ":aws-access-key-id", "");
                string secret = map.GetValueOrDefault(environment + ":aws-access-key-secret", "");
                if (string.IsNullOrEmpty(keyId) || string.IsNullOrEmpty(secret))
                    return (null, null, null);
                string region = map.GetValueOrDefault(environment + ":aws-lambda-region", "");
                return (new RegionEndpoints(SharedConfig.Current.RegionEndpoints).Resolve(region), keyId, secret);
            }
            catch (Exception e)
            {
                // Without a backend the events wait in the spool.
                Debug.Log("[ZRK] AnalyticsService.configured no collector: " + e.Message);
                return (null, null, null);
            }
        }

        /// <summary>The signed-in user's id, or null.</summary>
        internal static string userID() =>
            GameDataManager.userPopulated() ? GameDataManager.getGameData().user.userID : null;
    }
}
