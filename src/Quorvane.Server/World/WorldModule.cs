/*
 * Connects the world to the server's start-up: service registration passes to
 * WorldServices.AddWorld, while the endpoint hook maps nothing.
 */
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.World;

namespace Quorvane.Server.Hosting;

public static partial class ServerModules
{
    static partial void AddWorld(IServiceCollection services) => services.AddWorld();

    static partial void MapWorld(IEndpointRouteBuilder endpoints)
    {
    }
}
