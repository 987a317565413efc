/*
 * Lets a device obtain a push token and then listen for messages with it. Registration is rate
 * limited by address, checks the device id and stores the token's hash with no user; a later login
 * binds it through PushRegistrations. The stream looks the token up, then reads the PushHub
 * mailbox kept under the same hash, to which SendAsync delivers. It runs until the device
 * disconnects, the host stops or the mailbox is completed.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Quorvane.Server.Accounts;
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Security;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Push;

/// <summary>
/// POST /push/register {"deviceId"} answers {"token"}; GET /push/stream with X-Quorvane-Push-Token is a
/// server-sent-events stream of "data: {json}" messages with a heartbeat comment every 15 seconds.
/// </summary>
public static class PushEndpoints
{
    public const string TokenHeader = "X-Quorvane-Push-Token";
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(15);

    public static IEndpointRouteBuilder MapPush(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/push/register", RegisterAsync);
        endpoints.MapGet("/push/stream", StreamAsync);
        return endpoints;
    }

    private static async Task<IResult> RegisterAsync(HttpContext http, IStore store, RateLimiter limiter, ServerOptions options, TimeProvider clock)
    {
        // Checked before the body is read, so a refused call costs neither parsing nor a database
        // write.
        if (!await limiter.TryAcquireAsync("public-addr:" + http.Connection.RemoteIpAddress, options.RateLimits.PublicPostsPerAddress))
            return Results.StatusCode(StatusCodes.Status429TooManyRequests);
        // The limit is 4096; a null result is answered as too large.
        var body = await BodyReader.ReadAsync(http.Request, 4096);
        if (body == null)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        string deviceId;
        try
        {
            using var document = JsonDocument.Parse(body);
            // GetProperty throws KeyNotFoundException if the name is absent, and
            // InvalidOperationException arises if the root is no object or the value no string. A
            // JSON null passes as null and is refused by the check below.
            deviceId = document.RootElement.GetProperty("deviceId").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return Results.BadRequest(new { message = "deviceId missing" });
        }
        if (string.IsNullOrWhiteSpace(deviceId) || deviceId.Length > 128 || !RequestCheck.IsStorable(deviceId))
            return Results.BadRequest(new { message = "deviceId not valid" });

        // The table keeps only the hash, so this answer is the one place where the device gets the
        // token itself.
        var token = Tokens.New();
        await store.WriteAsync(async uow =>
        {
            await PushRegistrations.InsertAsync(uow, token, deviceId, clock.GetUtcNow().ToUnixTimeSeconds());
            return true;
        });
        return Results.Json(new { token });
    }

    private static async Task StreamAsync(HttpContext http, IStore store, PushHub hub, IHostApplicationLifetime lifetime)
    {
        var token = http.Request.Headers[TokenHeader].ToString();
        // The length is tested first, so an empty or overlong header is refused without a store
        // read. A token not yet bound to a user is accepted.
        if (token.Length is 0 or > 128 || !(await store.ReadAsync(uow => PushRegistrations.FindAsync(uow, token))).Exists)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        http.Response.ContentType = "text/event-stream";
        http.Response.Headers.CacheControl = "no-cache";
        // Sent and flushed at once so the device sees an open stream before any message exists.
        // The status can no longer change after this.
        await http.Response.WriteAsync(": connected\n\n");
        await http.Response.Body.FlushAsync();

        // The mailbox outlives the stream, so messages that arrived while the device was away are
        // read first.
        var reader = hub.Reader(Tokens.Hash(token));
        // A stopping host ends open streams at once instead of waiting out its shutdown timeout.
        using var streamEnd = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, lifetime.ApplicationStopping);
        var aborted = streamEnd.Token;
        try
        {
            while (!aborted.IsCancellationRequested)
            {
                // A new timer each round, so the 15 seconds count from the last message or
                // heartbeat. The link to aborted also ends the wait on disconnect or shutdown.
                using var beat = CancellationTokenSource.CreateLinkedTokenSource(aborted);
                beat.CancelAfter(Heartbeat);
                bool ready;
                try
                {
                    ready = await reader.WaitToReadAsync(beat.Token);
                }
                catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
                {
                    // Reached only when the timer alone fired; a real abort fails the filter and
                    // goes to the outer catch. A line starting with a colon is a comment that
                    // event-stream clients ignore.
                    await http.Response.WriteAsync(": heartbeat\n\n", aborted);
                    await http.Response.Body.FlushAsync(aborted);
                    continue;
                }
                // False means the channel is completed and empty, so nothing more can come.
                if (!ready)
                    break;
                // Drains what is waiting and flushes once for the batch. Serialized JSON escapes
                // line breaks, so each message fits the single data line that the blank line ends.
                while (reader.TryRead(out var message))
                    await http.Response.WriteAsync("data: " + JsonSerializer.Serialize(message) + "\n\n", aborted);
                await http.Response.Body.FlushAsync(aborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The device went away.
        }
    }
}
