/*
 * Passes push messages between hosts that share a PostgreSQL database. PublishAsync sends a JSON
 * payload with pg_notify, while ExecuteAsync keeps a dedicated connection listening and hands each
 * payload to Receive, which delivers it to the local PushHub. Each host also hears its own
 * messages and drops them by origin id. NoPushRelay takes the same calls and does nothing.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quorvane.Server.Push;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Cluster;

/// <summary>Carries push messages to the other hosts of the database, whose streams the user may be reading.</summary>
public interface IPushRelay
{
    Task PublishAsync(IReadOnlyList<string> tokenHashes, PushMessage message, CancellationToken cancellationToken = default);
}

/// <summary>One host: nothing to carry.</summary>
public sealed class NoPushRelay : IPushRelay
{
    public Task PublishAsync(IReadOnlyList<string> tokenHashes, PushMessage message, CancellationToken cancellationToken = default) => Task.CompletedTask;
}

/// <summary>
/// PostgreSQL NOTIFY on one channel; every host LISTENs and puts what other hosts sent into its own mailboxes.
/// A host that loses its listening connection reconnects; what was sent meanwhile reaches it no more.
/// </summary>
public sealed class PostgresPushRelay(PostgresStore store, Lazy<PushHub> hub, ILogger<PostgresPushRelay> logger) : BackgroundService, IPushRelay
{
    /// <summary>
    /// Keep this lower case: LISTEN folds an unquoted name to lower case, while pg_notify takes its
    /// text as it is.
    /// </summary>
    public const string Channel = "quorvane_push";
    // NOTIFY payloads stop short of 8000 bytes.
    private const int MaxPayload = 7900;
    /// <summary>
    /// Fresh for each relay instance, so a restarted host counts as a new sender.
    /// </summary>
    private readonly string origin = Guid.NewGuid().ToString("N");
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once this host listens (first connection).</summary>
    public Task Listening => listening.Task;

    public async Task PublishAsync(IReadOnlyList<string> tokenHashes, PushMessage message, CancellationToken cancellationToken = default)
    {
        if (tokenHashes.Count == 0)
            return;
        // The short keys o, h and m are read back in Receive, so both sides must change together,
        // across all running hosts.
        var payload = new JsonObject
        {
            ["o"] = origin, ["h"] = new JsonArray(tokenHashes.Select(h => (JsonNode)h).ToArray()),
            ["m"] = JsonSerializer.SerializeToNode(message),
        }.ToJsonString();
        // The default JSON encoder escapes non-ASCII characters, so the length in characters
        // equals the length in bytes. A longer message is logged and not sent to other hosts.
        if (payload.Length > MaxPayload)
        {
            logger.LogWarning("push message of {Length} characters not relayed to other hosts", payload.Length);
            return;
        }
        await store.WriteAsync(uow => uow.ExecuteAsync("SELECT pg_notify(@c, @p)", ("@c", Channel), ("@p", payload)), cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await store.OpenDedicatedAsync(stopping);
                // Attached before LISTEN runs, so no notification can arrive without a handler.
                connection.Notification += (_, e) => Receive(e.Payload);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection))
                    await listen.ExecuteNonQueryAsync(stopping);
                // Reached again after each reconnect, where TrySetResult does nothing and
                // SetResult would throw.
                listening.TrySetResult();
                // Notifications are raised while WaitAsync runs, so the loop has to return to it
                // at once.
                while (!stopping.IsCancellationRequested)
                    await connection.WaitAsync(stopping);
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                logger.LogWarning(e, "push relay connection lost; reconnecting");
                try
                {
                    // Waits a second between attempts, so an unreachable database isn't hammered.
                    // A stop during the wait ends the loop.
                    await Task.Delay(TimeSpan.FromSeconds(1), stopping);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void Receive(string payload)
    {
        try
        {
            var node = JsonNode.Parse(payload)!.AsObject();
            // PostgreSQL notifies the sending host's own listener too, so its own messages are
            // skipped here.
            if (node["o"]?.GetValue<string>() == origin)
                return;
            var message = node["m"].Deserialize<PushMessage>();
            var hashes = node["h"]!.AsArray().Select(h => h!.GetValue<string>()).ToList();
            hub.Value.Deliver(hashes, message);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NullReferenceException)
        {
            // A malformed payload costs only itself: it is logged and the listener goes on.
            logger.LogWarning(e, "unreadable push relay message");
        }
    }
}
