using Quorvane.Platform;
using Quorvane.Platform.Functions;

namespace Quorvane.Lambda
{
    /// <summary>The one function-service client of the process, created on first use.</summary>
    public static class LambdaClient
    {
        public static readonly TimeSpan REQUEST_TIMEOUT = new TimeSpan(0, 0, 35);

        public static FunctionClient client;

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
                throw new InvalidOperationException("No function-service access key: set "
                    + EnvironmentManager.ACCESS_KEY_ID_VARIABLE + " and " + EnvironmentManager.ACCESS_KEY_SECRET_VARIABLE + ".");
            client = new FunctionClient(endpoint, keyId, secret, REQUEST_TIMEOUT);
        }
    }
}
