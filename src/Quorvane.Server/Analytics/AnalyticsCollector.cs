using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Security;

namespace Quorvane.Server.Analytics;

/// <summary>
/// POST /analytics/collect: a batch of events, either a JSON array of objects or {"events":[...]}.
/// Each event is appended as one line {"receivedAt":unix ms,"event":{...}} to analytics/events-YYYY-MM-DD.jsonl.
/// </summary>
public sealed class AnalyticsCollector
{
    public const int MaxEvents = 1000;
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly ServerPaths paths;
    private readonly TimeProvider clock;

    public AnalyticsCollector(ServerPaths paths, TimeProvider clock)
    {
        this.paths = paths;
        this.clock = clock;
    }

    public static void Map(IEndpointRouteBuilder endpoints) =>
        endpoints.MapPost("/analytics/collect", (HttpContext http, AnalyticsCollector collector, RateLimiter limiter, ServerOptions options) =>
            collector.CollectAsync(http, limiter, options));

    private async Task<IResult> CollectAsync(HttpContext http, RateLimiter limiter, ServerOptions options)
    {
        if (!limiter.TryAcquire("public-addr:" + http.Connection.RemoteIpAddress, options.RateLimits.PublicPostsPerAddress))
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        var body = await BodyReader.ReadAsync(http.Request, options.MaxAnalyticsBytes);
        if (body == null)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);

        List<JsonElement> events;
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            var list = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("events", out var inner) ? inner : root;
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxEvents)
                return Results.BadRequest(new { message = $"expected an array of at most {MaxEvents} events" });
            events = list.EnumerateArray().Select(e => e.Clone()).ToList();
            if (events.Any(e => e.ValueKind != JsonValueKind.Object))
                return Results.BadRequest(new { message = "every event is a JSON object" });
        }
        catch (JsonException)
        {
            return Results.BadRequest(new { message = "not JSON" });
        }

        await AppendAsync(events, http.RequestAborted);
        return Results.Json(new { accepted = events.Count }, statusCode: StatusCodes.Status202Accepted);
    }

    private async Task AppendAsync(List<JsonElement> events, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        var lines = new StringBuilder();
        foreach (var e in events)
            lines.Append("{\"receivedAt\":").Append(now.ToUnixTimeMilliseconds()).Append(",\"event\":").Append(e.GetRawText()).Append("}\n");
        Directory.CreateDirectory(paths.Analytics);
        var file = Path.Combine(paths.Analytics, $"events-{now:yyyy-MM-dd}.jsonl");
        await gate.WaitAsync(cancellationToken);
        try
        {
            await File.AppendAllTextAsync(file, lines.ToString(), cancellationToken);
        }
        finally
        {
            gate.Release();
        }
    }
}
