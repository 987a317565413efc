/*
 * Registers what the server is made of before the app is built. AddQuorvaneServer calls
 * AddQuorvaneCore and then adds accounts, feature modules and the new-user hook; ServerHost passes
 * in the loaded config, the keys and the data directory. Services registered as singletons here
 * share one instance across all requests, so their state must stand concurrent use.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Accounts;
using Quorvane.Server.Analytics;
using Quorvane.Server.Cluster;
using Quorvane.Server.Mail;
using Quorvane.Server.Push;
using Quorvane.Server.Diagnostics;
using Quorvane.Server.Functions;
using Quorvane.Server.Observability;
using Quorvane.Server.Security;
using Quorvane.Server.Storage;
using Quorvane.Server.Web;

namespace Quorvane.Server.Hosting;

public static class ServerServices
{
    /// <summary>The host's own services: settings, clock, store, function host, security and observability.</summary>
    public static IServiceCollection AddQuorvaneCore(this IServiceCollection services, ServerOptions options, SharedConfig shared,
        IReadOnlyList<AccessKeyPair> keys, string dataDirectory)
    {
        services.AddSingleton(options);
        services.AddSingleton(shared);
        services.AddSingleton(options.Clock ?? TimeProvider.System);
        services.AddSingleton(new ServerPaths(dataDirectory));
        // Created right here, during registration. The container does not dispose an instance it
        // was handed, so ServerHost.DisposeAsync closes the store after the app has stopped.
        services.AddSingleton(StoreFactory.Create(options.Database, dataDirectory));
        services.AddSingleton<MigrationRunner>();
        services.AddSingleton<ReadRouting>();
        services.AddSingleton(new AccessKeyRing(keys));
        services.AddSingleton<FunctionRegistry>();
        services.AddSingleton<FunctionEndpoint>();
        services.AddSingleton<CallGate>();
        services.AddMetricsExport();
        services.AddSingleton<RateLimiter>();
        services.AddCluster();
        services.AddSingleton<VersionFile>();
        // Has to be a singleton: ServerHost calls SetListening on it once the port is bound, and
        // later readers of BaseUri must see that address.
        services.AddSingleton<PublicEndpoint>();
        services.AddSingleton<IMailSender, OutboxMailSender>();
        services.AddSingleton<PushHub>();
        // Forwards to the PushHub above, so both types resolve to the same object; registering the
        // class again would create a second hub with its own state.
        services.AddSingleton<IPushSender>(sp => sp.GetRequiredService<PushHub>());
        services.AddSingleton<AnalyticsCollector>();
        if (options.EnableEcho)
            services.AddFunction<EchoFunction>();
        return services;
    }

    /// <summary>Everything: the core, the accounts and every module.</summary>
    public static IServiceCollection AddQuorvaneServer(this IServiceCollection services, ServerOptions options, SharedConfig shared,
        IReadOnlyList<AccessKeyPair> keys, string dataDirectory)
    {
        services.AddQuorvaneCore(options, shared, keys, dataDirectory);
        services.AddAccounts();
        services.AddServerModules();
        services.AddDefaultNewUserHook();
        return services;
    }
}
