using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Quorvane.Server.Hosting;

/// <summary>
/// The feature areas of the server. A feature folder adds its part by implementing the partial
/// methods below in its own file (e.g. World/WorldModule.cs); unimplemented ones compile away.
/// </summary>
public static partial class ServerModules
{
    public static IServiceCollection AddServerModules(this IServiceCollection services)
    {
        AddWorld(services);
        return services;
    }

    public static IEndpointRouteBuilder MapServerModules(this IEndpointRouteBuilder endpoints)
    {
        MapWorld(endpoints);
        return endpoints;
    }

    static partial void AddWorld(IServiceCollection services);

    static partial void MapWorld(IEndpointRouteBuilder endpoints);
}
