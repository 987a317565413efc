using System.Collections.Concurrent;
using System.Threading.Channels;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Push;

/// <summary>
/// A mailbox per push token: messages wait there (the last 20) until the token's stream reads them.
/// Held in memory by this host.
/// </summary>
public sealed class PushHub : IPushSender
{
    private const int Pending = 20;
    private readonly ConcurrentDictionary<string, Channel<PushMessage>> boxes = new(StringComparer.Ordinal);
    private readonly IStore store;

    public PushHub(IStore store)
    {
        this.store = store;
    }

    public async Task SendAsync(string userId, PushMessage message, CancellationToken cancellationToken = default)
    {
        var hashes = await store.ReadAsync(uow => PushRegistrations.NotifiedTokenHashesOfAsync(uow, userId), cancellationToken);
        foreach (var hash in hashes)
            Box(hash).Writer.TryWrite(message);
    }

    public ChannelReader<PushMessage> Reader(string tokenHash) => Box(tokenHash).Reader;

    private Channel<PushMessage> Box(string tokenHash) =>
        boxes.GetOrAdd(tokenHash, _ => Channel.CreateBounded<PushMessage>(
            new BoundedChannelOptions(Pending) { FullMode = BoundedChannelFullMode.DropOldest }));
}
