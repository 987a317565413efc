using System.Collections.Generic;
using Quorvane.Platform;
using Quorvane.Platform.Functions;

namespace Quorvane.Lambda
{
    /// <summary>
    /// Per-environment settings: function names, the function-service region and key pair, and the
    /// version-file and legal URLs. Keys are "environment:label", for example "prod:terms-url".
    /// Region and URLs come from the shared configuration; the key pair and any URL can be supplied
    /// by environment variables, which apply to every environment.
    /// </summary>
    public static class EnvironmentManager
    {
        public const string ACCESS_KEY_ID_VARIABLE = "QUORVANE_ACCESS_KEY_ID";
        public const string ACCESS_KEY_SECRET_VARIABLE = "QUORVANE_ACCESS_KEY_SECRET";

        private static readonly string[] ENVIRONMENTS = { "prod", "dev" };

        // Logical function name -> deployed name with the environment marker in place of "{0}".
        private static readonly (string label, string function)[] FUNCTIONS =
        {
            ("quorvane-login-loginRequest", "quorvane-login-{0}-loginRequest"),
            ("quorvane-login-login", "quorvane-login-{0}-login"),
            ("quorvane-game-startGame", "quorvane-game-{0}-startGame"),
            ("quorvane-game-initGame", "quorvane-game-{0}-initGame"),
            ("quorvane-game-recordGame", "quorvane-game-{0}-recordGame"),
            ("quorvane-game-updateUser", "quorvane-game-{0}-updateUser"),
            ("quorvane-game-linkAccount", "quorvane-game-{0}-linkAccount"),
            ("quorvane-game-fetchMap", "quorvane-game-{0}-fetchMap"),
            ("quorvane-game-manageMapCells", "quorvane-game-{0}-manageMapCells"),
            ("quorvane-game-rewardAd", "quorvane-game-{0}-rewardAd"),
            ("quorvane-game-tutorial", "quorvane-game-{0}-tutorial"),
            // The new-city call is deployed under the buy name.
            ("quorvane-game-startNewCity", "quorvane-game-{0}-buyNewCity"),
            ("quorvane-game-updateCityName", "quorvane-game-{0}-updateCityName"),
            ("quorvane-game-fetchReplay", "quorvane-game-{0}-fetchReplay"),
        };

        // Label -> environment variable that overrides it, and the path the backend serves it at
        // ("{0}" is the environment), used when only an endpoint is given.
        private static readonly (string label, string variable, string endpointPath)[] SETTINGS =
        {
            ("aws-lambda-region", null, null),
            ("aws-access-key-id", ACCESS_KEY_ID_VARIABLE, null),
            ("aws-access-key-secret", ACCESS_KEY_SECRET_VARIABLE, null),
            ("version-url", "QUORVANE_VERSION_URL", "{0}/version.txt"),
            ("source-license-url", "QUORVANE_LICENSES_URL", "{0}/licenses.html"),
            ("privacy-policy-url", "QUORVANE_PRIVACY_URL", "legal/privacy.html"),
            ("terms-url", "QUORVANE_TERMS_URL", "legal/terms.html"),
        };

        public static readonly Dictionary<string, string> map = createMap(SharedConfig.Current, System.Environment.GetEnvironmentVariable);

        /// <summary>The value of a label in the running app's environment; an unknown label fails.</summary>
        public static string getEnvStr(string label)
        {
            return map[GameController.controller.environment + ":" + label];
        }

        public static Dictionary<string, string> createMap(SharedConfig config, Func<string, string> variables)
        {
            var table = new Dictionary<string, string>();
            Uri endpoint = endpointOf(variables(RegionEndpoints.EndpointVariable));
            foreach (string environment in ENVIRONMENTS)
            {
                foreach (var (label, function) in FUNCTIONS)
                {
                    table[environment + ":" + label] = string.Format(function, environment);
                }
                foreach (var (label, variable, endpointPath) in SETTINGS)
                {
                    string value = variable == null ? null : variables(variable);
                    if (string.IsNullOrEmpty(value) && endpoint != null && endpointPath != null)
                        value = new Uri(endpoint, string.Format(endpointPath, environment)).ToString();
                    if (string.IsNullOrEmpty(value))
                        value = config.GetEnvironmentSetting(environment, label);
                    table[environment + ":" + label] = value ?? "";
                }
            }
            return table;
        }

        // A configured backend endpoint serves the version file and the pages too.
        private static Uri endpointOf(string text)
        {
            if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out Uri uri)
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return null;
            return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        }
    }
}
