using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Analytics;
using Quorvane.Server.Functions;
using Quorvane.Server.Push;
using Quorvane.Server.Observability;
using Quorvane.Server.Storage;
using Quorvane.Server.Web;

namespace Quorvane.Server.Hosting;

public static class ServerEndpoints
{
    public static IEndpointRouteBuilder MapQuorvaneServer(this IEndpointRouteBuilder endpoints)
    {
        var services = endpoints.ServiceProvider;
        var options = services.GetRequiredService<ServerOptions>();
        var function = services.GetRequiredService<FunctionEndpoint>();
        endpoints.MapPost("/functions/{name}/invoke", (HttpContext http, string name) => function.InvokeAsync(http, name));

        var version = services.GetRequiredService<VersionFile>();
        IResult VersionText() => Results.Text(version.Text, "text/plain");
        endpoints.MapGet("/version.txt", VersionText);
        endpoints.MapGet($"/{options.Environment}/version.txt", VersionText);

        endpoints.MapGet("/health", async (IStore store, CancellationToken ct) =>
            await store.PingAsync(ct) ? Results.Text("ok") : Results.Text("database unavailable", statusCode: 503));
        endpoints.MapPrometheusScrapingEndpoint("/metrics");

        endpoints.MapLegalPages(options.Environment);
        endpoints.MapLoginCodePage();
        endpoints.MapPush();
        AnalyticsCollector.Map(endpoints);
        endpoints.MapHouseAdverts();

        endpoints.MapServerModules();
        return endpoints;
    }
}
