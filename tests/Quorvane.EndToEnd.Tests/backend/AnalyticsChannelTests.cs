/*
 * Drives an AnalyticsChannel against a live collector and checks what ends up in the collector's
 * files on disk. The tests put numbered events into a channel whose spool file lies in the
 * server's temporary folder, and send them with explicit FlushAsync calls. An outage is made by
 * running test code between the stop and the restart of the server, a refusal by using a wrong
 * secret. A flush answers false while the events cannot be delivered; after a later true one, the
 * stored names show whether any were lost or out of order.
 */
using System.Text.Json;
using Quorvane.Platform.Analytics;

namespace Quorvane.EndToEnd.Tests.backend;

/// <summary>The analytics channel against the real collector: offline spooling, the bound, later delivery in order.</summary>
[Collection(LiveCollection.Name)]
public class AnalyticsChannelTests
{
    /// <summary>
    /// With a batch size of 7, the 21 events left over from an outage take more than one batch, so
    /// the order check also covers the seams between batches. The one-hour delays are far longer
    /// than a test runs, which leaves FlushAsync in control of when events are sent.
    /// </summary>
    static AnalyticsChannel Channel(LiveServer live, string spool, List<string> log, int max = 5000) => new(new AnalyticsChannelOptions
    {
        Service = "product",
        Endpoint = live.Server.Endpoint,
        AccessKeyId = LiveServer.KeyId,
        AccessKeySecret = LiveServer.Secret,
        SpoolPath = spool,
        MaxSpoolEvents = max,
        BatchSize = 7,
        // The background sender waits; the test sends with FlushAsync.
        BatchDelay = TimeSpan.FromHours(1),
        FirstRetryDelay = TimeSpan.FromHours(1),
        RequestTimeout = TimeSpan.FromSeconds(5),
        Log = line => { lock (log) log.Add(line); },
    });

    static List<string> StoredNames(LiveServer live)
    {
        // The names come back in file path order, then line order within a file, so an order check
        // relies on the paths sorting in the order they were written. A missing folder means
        // nothing was stored and gives an empty list.
        string folder = Path.Combine(live.Options.DataDirectory, "analytics");
        if (!Directory.Exists(folder)) return new();
        return Directory.GetFiles(folder).OrderBy(f => f).SelectMany(File.ReadAllLines)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
    }

    static AnalyticsEvent Numbered(int i) => new(AnalyticsEvent.KindEvent, "e" + i, new[] { new KeyValuePair<string, object>("n", i) });

    [Fact]
    public async Task Events_wait_in_the_spool_while_offline_and_arrive_later_in_order()
    {
        await using var live = await LiveServer.StartAsync();
        string spool = Path.Combine(live.DataDir, "product.spool");
        var log = new List<string>();
        var channel = Channel(live, spool, log);
        channel.Enqueue(Numbered(0));
        // Event e0 is delivered before the outage, which proves the channel works and is why the
        // stored names later start at 0.
        Assert.True(await channel.FlushAsync());

        await live.RestartAsync(async () =>
        {
            for (int i = 1; i <= 20; i++)
                channel.Enqueue(Numbered(i));
            Assert.False(await channel.FlushAsync());
            Assert.Equal(20, File.ReadAllLines(spool).Length);
            Assert.Contains(log, l => l.Contains("collector not reached"));

            // The app closes and opens again while the collector is still down: the spool file carries the events.
            channel.Dispose();
            // The second channel shares just the spool path with the disposed one. It must read 20
            // events from the file, and with e21 added it reports 21.
            channel = Channel(live, spool, log);
            channel.Enqueue(Numbered(21));
            Assert.False(await channel.FlushAsync());
            Assert.Equal(21, channel.Spooled);
        });
        Assert.True(await channel.FlushAsync());
        Assert.Equal(Enumerable.Range(0, 22).Select(i => "e" + i), StoredNames(live));
        Assert.Empty(File.ReadAllLines(spool));
        Assert.Equal(0, channel.Dropped);
        channel.Dispose();
    }

    [Fact]
    public async Task A_full_spool_drops_the_oldest_and_says_so_once()
    {
        await using var live = await LiveServer.StartAsync();
        string spool = Path.Combine(live.DataDir, "product.spool");
        var log = new List<string>();
        AnalyticsChannel channel = null;
        await live.RestartAsync(async () =>
        {
            channel = Channel(live, spool, log, max: 10);
            for (int i = 0; i < 25; i++)
            {
                channel.Enqueue(Numbered(i));
                // Flushes at i = 4, 9, 14, 19 and 24. The limit of 10 is reached at i = 9, so the
                // overflow is spread over the last three rounds and the single log line below
                // shows that the warning is not repeated.
                if (i % 5 == 4)
                    Assert.False(await channel.FlushAsync());
            }
            Assert.Equal(10, File.ReadAllLines(spool).Length);
            // 25 events less the 10 kept makes 15 dropped, so e15 to e24 remain to be delivered.
            Assert.Equal(15, channel.Dropped);
            Assert.Single(log, l => l.Contains("spool full"));
        });
        Assert.True(await channel.FlushAsync());
        Assert.Equal(Enumerable.Range(15, 10).Select(i => "e" + i), StoredNames(live));
        channel.Dispose();
    }

    [Fact]
    public async Task A_refusing_collector_keeps_the_events()
    {
        await using var live = await LiveServer.StartAsync();
        string spool = Path.Combine(live.DataDir, "product.spool");
        var log = new List<string>();
        var options = new AnalyticsChannelOptions
        {
            Endpoint = live.Server.Endpoint,
            AccessKeyId = LiveServer.KeyId,
            AccessKeySecret = "not-the-secret",
            SpoolPath = spool,
            BatchDelay = TimeSpan.FromHours(1),
            FirstRetryDelay = TimeSpan.FromHours(1),
            Log = line => { lock (log) log.Add(line); },
        };
        using (var refused = new AnalyticsChannel(options))
        {
            refused.Enqueue(Numbered(1));
            refused.Enqueue(Numbered(2));
            Assert.False(await refused.FlushAsync());
            Assert.Contains(log, l => l.Contains("HTTP 401"));
        }
        Assert.Empty(StoredNames(live));

        // The same options object serves both channels, so the secret is changed after the first
        // one is disposed. The second channel enqueues nothing: what it delivers can only come
        // from the spool file.
        options.AccessKeySecret = LiveServer.Secret;
        using var accepted = new AnalyticsChannel(options);
        Assert.True(await accepted.FlushAsync());
        Assert.Equal(new[] { "e1", "e2" }, StoredNames(live));
    }
}
