using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Functions;

public static class FunctionServices
{
    /// <summary>Registers one function class (a singleton: keep per-call state in the call, not the class).</summary>
    public static IServiceCollection AddFunction<T>(this IServiceCollection services) where T : class, IFunction =>
        services.AddSingleton<IFunction, T>();

    /// <summary>Registers one schema step, applied at start.</summary>
    public static IServiceCollection AddMigration<T>(this IServiceCollection services) where T : class, IMigration =>
        services.AddSingleton<IMigration, T>();
}
