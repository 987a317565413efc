using System.Collections.Concurrent;
using System.Threading.Channels;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Push;

/// <summary>
/// A mailbox per push token: messages wait there (the last 20) until the token's stream reads them.
/// Held in memory by each host; the relay hands every message to the other hosts too, so the stream may be open on any.
/// </summary>
public sealed class PushHub : IPushSender
{
    private const int Pending = 20;
    private readonly ConcurrentDictionary<string, Channel<PushMessage>> boxes = new(StringComparer.Ordinal);
    private readonly IStore store;
    private readonly Cluster.IPushRelay relay;

    public PushHub(IStore store, Cluster.IPushRelay relay)
    {
        this.store = store;
        this.relay = relay;
    }

    public async Task SendAsync(string userId, PushMessage message, CancellationToken cancellationToken = default)
    {
        var hashes = await store.ReadAsync(uow => PushRegistrations.NotifiedTokenHashesOfAsync(uow, userId), cancellationToken);
        Deliver(hashes, message);
        await relay.PublishAsync(hashes, message, cancellationToken);
    }

    /// <summary>Puts a message into this host's mailboxes of the tokens.</summary>
    public void Deliver(IEnumerable<string> tokenHashes, PushMessage message)
    {
        foreach (var hash in tokenHashes)
            Box(hash).Writer.TryWrite(message);
    }

    public ChannelReader<PushMessage> Reader(string tokenHash) => Box(tokenHash).Reader;

    private Channel<PushMessage> Box(string tokenHash) =>
        boxes.GetOrAdd(tokenHash, _ => Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(Pending) { FullMode = BoundedChannelFullMode.DropOldest }));
}
