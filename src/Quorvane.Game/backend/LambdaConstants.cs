using Quorvane.Platform;

namespace Quorvane.Lambda
{
    /// <summary>The per-operation request constants, read from the configuration shared with the backend.</summary>
    internal static class LambdaConstants
    {
        public static string common => SharedConfig.Current.GetBlah("common");
        public static string loginRequest => SharedConfig.Current.GetBlah("loginRequest");
        public static string login => SharedConfig.Current.GetBlah("login");
        public static string linkAccount => SharedConfig.Current.GetBlah("linkAccount");
        public static string tutorial => SharedConfig.Current.GetBlah("tutorial");
    }
}
