/*
 * Registers the world's migrations, shared services, background sweeper and callable functions
 * with the dependency injection container, and hands the same collection back so that calls can be
 * chained.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Accounts;
using Quorvane.Server.Functions;
using Quorvane.Server.World.Challenges;
using Quorvane.Server.World.Cities;
using Quorvane.Server.World.Data;
using Quorvane.Server.World.Games;
using Quorvane.Server.World.Map;
using Quorvane.Server.World.Rewards;

namespace Quorvane.Server.World;

public static class WorldServices
{
    public static IServiceCollection AddWorld(this IServiceCollection services)
    {
        services.AddMigration<WorldMigration>();
        services.AddMigration<WorldMigration0201>();
        services.AddMigration<WorldMigration0202>();
        services.AddMigration<WorldMigration0203>();
        services.AddMigration<WorldMigration0204>();
        // One instance serves all calls; its constructor throws when snapshotSalt or recordRand is
        // empty, so a bad config surfaces when it is first resolved.
        services.AddSingleton<WorldSettings>();
        services.AddSingleton<WorldNewUserHook>();
        // Forwards to the concrete registration so both service types yield one hook.
        // WorldContext.OpenAsync resolves WorldNewUserHook by its class, and registering the
        // interface by type would build a second instance.
        services.AddSingleton<INewUserHook>(sp => sp.GetRequiredService<WorldNewUserHook>());
        services.AddHostedService<ChallengeSweeper>();
        services.AddFunction<StartGameFunction>();
        services.AddFunction<InitGameFunction>();
        services.AddFunction<RecordGameFunction>();
        services.AddFunction<FetchMapFunction>();
        services.AddFunction<ManageMapCellsFunction>();
        services.AddFunction<BuyNewCityFunction>();
        services.AddFunction<UpdateCityNameFunction>();
        services.AddFunction<RewardAdFunction>();
        services.AddFunction<TutorialFunction>();
        services.AddFunction<Watch.FetchReplayFunction>();
        return services;
    }
}
