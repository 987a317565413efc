/*
 * Registers the nonce registry, the cluster lock and the push relay, choosing each implementation
 * on resolution by whether the IStore is a PostgresStore. The PostgreSQL relay is one singleton,
 * null for other stores. IPushRelay and the hosted service both take it, so the instance that is
 * started is the one callers use.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Functions;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

public static class ClusterServices
{
    /// <summary>State shared by the hosts of one database: in PostgreSQL when the store is, else in this process.</summary>
    public static IServiceCollection AddCluster(this IServiceCollection services)
    {
        services.AddMigration<ClusterMigration>();
        // A store other than PostgresStore must be a SqliteStore, or the cast throws on
        // resolution; a database at game.db keeps its nonces in game.db.nonces.
        services.AddSingleton<INonceRegistry>(sp => sp.GetRequiredService<IStore>() is PostgresStore pg
            ? new PostgresNonces(pg, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<PostgresNonces>>())
            : new StoredNonces(((SqliteStore)sp.GetRequiredService<IStore>()).Path + ".nonces", sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<IClusterLock>(sp => sp.GetRequiredService<IStore>() is PostgresStore pg ? new PostgresLock(pg) : new InProcessLock());
        // The Lazy puts off resolving PushHub until its value is first read.
        services.AddSingleton(sp => sp.GetRequiredService<IStore>() is PostgresStore pg
            ? new PostgresPushRelay(pg, new Lazy<Push.PushHub>(sp.GetRequiredService<Push.PushHub>), sp.GetRequiredService<ILogger<PostgresPushRelay>>())
            : null);
        services.AddSingleton<IPushRelay>(sp => (IPushRelay)sp.GetService<PostgresPushRelay>() ?? new NoPushRelay());
        services.AddHostedService<RelayHost>();
        return services;
    }

    /// <summary>Runs the PostgreSQL push relay's listener where there is one.</summary>
    private sealed class RelayHost(IServiceProvider services) : IHostedService
    {
        /// <summary>
        /// GetService lets the registered null through, where GetRequiredService would throw; start
        /// and stop then complete at once.
        /// </summary>
        private readonly PostgresPushRelay relay = services.GetService<PostgresPushRelay>();

        public Task StartAsync(CancellationToken cancellationToken) => relay?.StartAsync(cancellationToken) ?? Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => relay?.StopAsync(cancellationToken) ?? Task.CompletedTask;
    }
}
