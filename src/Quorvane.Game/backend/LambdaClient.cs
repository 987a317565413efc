using Quorvane.Platform;
using Quorvane.Platform.Functions;

namespace Quorvane.Lambda
{
    /// <summary>The one function-service client of the process, created on first use.</summary>
    public static class LambdaClient
    {
        public static readonly TimeSpan REQUEST_TIMEOUT = new TimeSpan(0, 0, 35);

        public static FunctionClient client;

        public const string NO_ACCESS_KEY_MESSAGE = "This game has no access key for the server.  Start it with --access-key ID:SECRET as the server printed it.";
        public const string ACCESS_KEY_REFUSED_MESSAGE = "The server refused this game's access key.  Start it with the --access-key ID:SECRET the server printed, and check the computer's clock.";

        /// <summary>The player's text for a call that failed on the access key (missing or refused); null for any other failure.</summary>
        public static string accessKeyProblem(string failure)
        {
            if (string.IsNullOrEmpty(failure)) return null;
            if (failure.Contains(NO_KEY_TEXT, StringComparison.Ordinal)) return NO_ACCESS_KEY_MESSAGE;
            if (failure.StartsWith("Service error: ", StringComparison.Ordinal)
                && (failure.Contains("(HTTP 401)", StringComparison.Ordinal) || failure.Contains("(HTTP 403)", StringComparison.Ordinal)))
                return ACCESS_KEY_REFUSED_MESSAGE;
            return null;
        }

        /// <summary>
        /// A link the backend handed out, moved onto the endpoint this game reaches it at when the link names
        /// an address only the server itself can use (any-address or loopback seen from another machine).
        /// </summary>
        public static string followEndpoint(string url)
        {
            if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri link)) return url;
            Uri endpoint;
            try
            {
                endpoint = client?.Endpoint ?? new RegionEndpoints(SharedConfig.Current.RegionEndpoints).Resolve(EnvironmentManager.getEnvStr("aws-lambda-region"));
            }
            catch (InvalidOperationException)
            {
                return url;
            }
            bool unusable = link.Host is "0.0.0.0" or "[::]" || (link.IsLoopback && !endpoint.IsLoopback);
            if (!unusable) return url;
            return new Uri(endpoint, link.PathAndQuery.TrimStart('/')).ToString();
        }

        private const string NO_KEY_TEXT = "No function-service access key";

        public static FunctionClient getClient()
        {
            if (client == null)
                setupClient();
            return client;
        }

        public static void setupClient()
        {
            string region = EnvironmentManager.getEnvStr("aws-lambda-region");
            Uri endpoint = new RegionEndpoints(SharedConfig.Current.RegionEndpoints).Resolve(region);
            string keyId = EnvironmentManager.getEnvStr("aws-access-key-id");
            string secret = EnvironmentManager.getEnvStr("aws-access-key-secret");
            if (string.IsNullOrEmpty(keyId) || string.IsNullOrEmpty(secret))
                throw new InvalidOperationException(NO_KEY_TEXT + ": set "
                    + EnvironmentManager.ACCESS_KEY_ID_VARIABLE + " and " + EnvironmentManager.ACCESS_KEY_SECRET_VARIABLE + ".");
            client = new FunctionClient(endpoint, keyId, secret, REQUEST_TIMEOUT);
        }
    }
}
