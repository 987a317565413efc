/*
 * Registers the accounts module with the container: its migrations, singleton services, hourly
 * cleanup and functions, with the default new-user hook left to a separate, later call.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorvane.Server.Functions;

namespace Quorvane.Server.Accounts;

public static class AccountServices
{
    public static IServiceCollection AddAccounts(this IServiceCollection services)
    {
        services.AddMigration<AccountsMigration>();
        services.AddMigration<SessionsMigration>();
        services.AddMigration<SessionDevicesMigration>();
        services.AddMigration<SessionKeysMigration>();
        services.AddMigration<DeviceSessionListMigration>();
        services.AddMigration<SessionTrimsMigration>();
        services.AddSingleton<SessionBatcher>();
        // One instance for the whole process, so AccountCleanup prunes through the same service
        // that other consumers are given.
        services.AddSingleton<SessionService>();
        services.AddSingleton<DeviceTokenService>();
        services.AddHostedService<AccountCleanup>();
        services.AddSingleton<LoginCodes>();
        services.AddFunction<LoginRequestFunction>();
        services.AddFunction<LoginFunction>();
        services.AddFunction<UpdateUserFunction>();
        services.AddFunction<LinkAccountFunction>();
        return services;
    }

    /// <summary>Called after every module, so a module's own hook wins.</summary>
    public static IServiceCollection AddDefaultNewUserHook(this IServiceCollection services)
    {
        // TryAdd does nothing when an INewUserHook is already registered. A plain AddSingleton
        // here would override a module's earlier hook, since the last registration is the one
        // resolved.
        services.TryAddSingleton<INewUserHook, CapitalCityHook>();
        return services;
    }
}
