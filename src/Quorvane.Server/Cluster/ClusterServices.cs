using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Functions;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

public static class ClusterServices
{
    /// <summary>State shared by the hosts of one database: in PostgreSQL when the store is, else in this process.</summary>
    public static IServiceCollection AddCluster(this IServiceCollection services)
    {
        services.AddMigration<ClusterMigration>();
        services.AddSingleton<INonceRegistry>(sp => sp.GetRequiredService<IStore>() is PostgresStore
            ? new PostgresNonces(sp.GetRequiredService<IStore>(), sp.GetRequiredService<TimeProvider>())
            : new InProcessNonces(sp.GetRequiredService<TimeProvider>()));
        return services;
    }
}
