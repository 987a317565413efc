/*
 * Binds the server's HTTP routes to services registered beforehand by AddQuorvaneServer.
 * ServerHost calls MapQuorvaneServer after building the app and before it migrates the store and
 * starts listening. Feature modules add their routes last, through MapServerModules. HealthAsync
 * asks the call gate first and the database second, and turns the outcome into 200 or 503.
 */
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
        // Resolved during mapping, before the migrations run, so a missing registration stops the
        // start, and the constructor cannot count on a migrated database.
        var function = services.GetRequiredService<FunctionEndpoint>();
        endpoints.MapPost("/functions/{name}/invoke", (HttpContext http, string name) => function.InvokeAsync(http, name));

        var version = services.GetRequiredService<VersionFile>();
        // Reads version.Text on each request instead of capturing it while mapping.
        IResult VersionText() => Results.Text(version.Text, "text/plain");
        endpoints.MapGet("/version.txt", VersionText);
        endpoints.MapGet($"/{options.Environment}/version.txt", VersionText);

        endpoints.MapGet("/health", (IStore store, CallGate gate, CancellationToken ct) => HealthAsync(store, gate, ct));
        endpoints.MapPrometheusScrapingEndpoint("/metrics");

        endpoints.MapLegalPages(options.Environment);
        endpoints.MapLoginCodePage();
        endpoints.MapPush();
        AnalyticsCollector.Map(endpoints);
        endpoints.MapHouseAdverts();

        endpoints.MapServerModules();
        return endpoints;
    }

    /// <summary>How long /health waits for the database before it reports it unavailable.</summary>
    private static readonly TimeSpan PingTimeout = TimeSpan.FromSeconds(2);

    // Ready only while game calls can be served: the host has free slots and the database answers in time.
    private static async Task<IResult> HealthAsync(IStore store, CallGate gate, CancellationToken aborted)
    {
        if (gate.Saturated)
            return Results.Text("overloaded", statusCode: StatusCodes.Status503ServiceUnavailable);
        // Linked, so the ping ends at whichever comes first, the two seconds or the client's
        // disconnect. The filter below swallows failures only while the client is still connected.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        timeout.CancelAfter(PingTimeout);
        try
        {
            // WaitAsync bounds the wait even if the ping itself is slow to react to the token. A
            // ping that returns false falls through to the 503 below.
            if (await store.PingAsync(timeout.Token).WaitAsync(timeout.Token))
                return Results.Text("ok");
        }
        catch (Exception) when (!aborted.IsCancellationRequested)
        {
            // Timed out or refused: unavailable all the same.
        }
        return Results.Text("database unavailable", statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
