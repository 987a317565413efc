/*
 * Checks what a map call returns and what it costs the database. QueriesPerCall listens to the
 * server's own query metric for one function, so a test can make a call and then take the number
 * of round trips it used. The first test compares the map with the game records of twelve players,
 * then moves the clock a day to see tax settled once. The second holds a write open on SQLite and
 * requires a map call to finish meanwhile.
 */
#nullable enable
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World.Map;

public class MapReadTests
{
    /// <summary>Database round trips per call of one function, as the server's instrument records them.</summary>
    sealed class QueriesPerCall : IDisposable
    {
        /// <summary>
        /// Its callback runs on whichever thread records the measurement, which is why the counts
        /// go into a concurrent queue.
        /// </summary>
        readonly MeterListener listener = new();
        readonly ConcurrentQueue<int> seen = new();

        /// <param name="meters">The host's meter factory: other tests' hosts in this process have their own.</param>
        public QueriesPerCall(IMeterFactory meters, string function)
        {
            // A MeterListener hears of instruments from the whole process. Meters made by an
            // IMeterFactory carry that factory as their Scope, so this comparison keeps only the
            // host under test.
            listener.InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Scope == meters && instrument.Name == "quorvane.function.queries") l.EnableMeasurementEvents(instrument);
            };
            // Only measurements recorded as int reach this callback. The function tag then
            // separates the watched function from the others sharing the instrument, so refresh
            // calls between two takes do not disturb the count.
            listener.SetMeasurementEventCallback<int>((_, value, tags, _) =>
            {
                foreach (var tag in tags)
                    if (tag.Key == "function" && (string?)tag.Value == function) seen.Enqueue(value);
            });
            // Start comes last because it reports the instruments that already exist, and the
            // handlers must be in place to receive them.
            listener.Start();
        }

        /// <summary>The counts recorded since the last take.</summary>
        public List<int> Take()
        {
            // Taking empties the queue, so a later Assert.Single sees only calls made since, and
            // fails if there was no call or more than one.
            var list = new List<int>();
            while (seen.TryDequeue(out var n)) list.Add(n);
            return list;
        }

        public void Dispose() => listener.Dispose();
    }

    static long Long(JsonElement e, string name) => e.GetProperty(name).GetInt64();

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task The_map_is_read_in_three_round_trips_with_many_neighbours_and_settles_only_when_due(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o =>
        {
            o.RateLimits = ServersFixture.Relaxed();
            // The test makes many calls, so the per-user limit is raised as well.
            o.RateLimits.CallsPerUser = 600;
        });
        var players = new List<WorldClient>();
        // The first player stays with a capital only and does the reading. That keeps the reader's
        // map at 16 cells in the checks below.
        for (int i = 0; i < 12; i++) players.Add(await WorldClient.RegisterAsync(server));
        // Some neighbours own a second city, so that per-city totals and land sizes differ between them.
        foreach (var p in players.Skip(1).Take(4)) WorldClient.Ok(await p.BuyNewCityAsync("W", "Front"));
        var games = new Dictionary<string, JsonElement>();
        // Recorded before the measured call, these records serve as the expected values for the
        // neighbours, the surrounding cells and the untaxed gold.
        foreach (var p in players) games[p.UserId] = await p.GameAsync();

        using var queries = new QueriesPerCall(server.Host.Services.GetRequiredService<IMeterFactory>(), server.Fn("fetchMap"));
        var me = players[0];
        // On PostgreSQL the user's call rate is counted in the shared database: one round trip more, apart from the map's.
        int limit = 3 + (store == StoreKind.Postgres ? 1 : 0);
        var answer = WorldClient.Ok(await me.FetchMapAsync());
        // At most 3 round trips on SQLite and 4 on PostgreSQL, however many neighbours the map
        // shows. A query per neighbour would break this limit.
        Assert.InRange(Assert.Single(queries.Take()), 1, limit);

        var map = answer.GetProperty("userMapData");
        var neighbours = map.GetProperty("neighbours").EnumerateArray().ToList();
        // Guards the limit above: with few neighbours, a query for each of them could go
        // unnoticed.
        Assert.True(neighbours.Count >= 8, $"only {neighbours.Count} neighbours on the map");
        foreach (var n in neighbours)
        {
            // Each neighbour as the map shows them is what their own game record says of them.
            var own = games[n.GetProperty("userID").GetString()!];
            foreach (var total in new[] { "population", "farm", "factory", "military" })
                Assert.Equal(Long(own, total), Long(n, total));
            var ownCities = own.GetProperty("cities").EnumerateArray().ToList();
            // Land size counts the cells of all the neighbour's cities, so one with a capital and
            // a 16-cell warzone shows 32.
            Assert.Equal(ownCities.Sum(c => c.GetProperty("mapCells").GetArrayLength()), n.GetProperty("landSize").GetInt32());
            // The sequences are compared in order, so the map must list the cities in the same
            // order as the owner's game does.
            Assert.Equal(ownCities.Select(c => (c.GetProperty("cityID").GetString(), Long(c, "population"), c.GetProperty("cityType").GetString())),
                n.GetProperty("cities").EnumerateArray().Select(c => (c.GetProperty("cityID").GetString(), Long(c, "population"), c.GetProperty("cityType").GetString())));
        }

        // The cells around: every other city's cell in the box around the capital, and nothing else.
        var mine = map.GetProperty("mapCells").EnumerateArray().Select(c => (X: (int)c.GetProperty("loc_x").GetSingle(), Y: (int)c.GetProperty("loc_y").GetSingle())).ToList();
        Assert.Equal(16, mine.Count);
        // Eleven cells are added on each side, so a 4x4 capital gives a box of 4 + 22 = 26 cells
        // each way, edges included.
        int x0 = mine.Min(c => c.X) - 11, x1 = mine.Max(c => c.X) + 11, y0 = mine.Min(c => c.Y) - 11, y1 = mine.Max(c => c.Y) + 11;
        string capital = games[me.UserId].GetProperty("cities").EnumerateArray().Single(c => c.GetProperty("cityType").GetString() == "C").GetProperty("cityID").GetString()!;
        var expected = games.Values.SelectMany(g => g.GetProperty("cities").EnumerateArray()).Where(c => c.GetProperty("cityID").GetString() != capital)
            .SelectMany(c => c.GetProperty("mapCells").EnumerateArray())
            .Select(c => ((int)c.GetProperty("loc_x").GetSingle(), (int)c.GetProperty("loc_y").GetSingle(), c.GetProperty("userID").GetString(), c.GetProperty("level").GetInt32()))
            .Where(c => c.Item1 >= x0 && c.Item1 <= x1 && c.Item2 >= y0 && c.Item2 <= y1).ToHashSet();
        var around = map.GetProperty("surroundingMapCells").EnumerateArray()
            .Select(c => ((int)c.GetProperty("loc_x").GetSingle(), (int)c.GetProperty("loc_y").GetSingle(), c.GetProperty("userID").GetString(), c.GetProperty("level").GetInt32())).ToList();
        // The set comparison ignores duplicates, so the count is needed to catch a cell returned
        // twice.
        Assert.Equal(expected.Count, around.Count);
        Assert.True(expected.SetEquals(around));
        // Unchanged gold shows that this call settled nothing, as no tax was due yet.
        Assert.Equal(Long(games[me.UserId], "gold"), Long(answer.GetProperty("userGameData"), "gold"));

        // A day later the tax is due: this one map settles it in a short write first, the next is a read again.
        server.Clock.Advance(TimeSpan.FromHours(24));
        await me.RefreshAsync();
        var taxed = WorldClient.Ok(await me.FetchMapAsync()).GetProperty("userGameData");
        Assert.True(Long(taxed, "gold") > Long(games[me.UserId], "gold"), "no tax collected");
        // The lower bound sits above the read limit, so the extra work of the write must show: 4
        // to 10 round trips on SQLite, 5 to 11 on PostgreSQL.
        Assert.InRange(Assert.Single(queries.Take()), limit + 1, limit + 7);
        var again = WorldClient.Ok(await me.FetchMapAsync()).GetProperty("userGameData");
        // The same gold on the next call shows that the tax was collected once, and the count
        // falls back to that of a plain read.
        Assert.Equal(Long(taxed, "gold"), Long(again, "gold"));
        Assert.InRange(Assert.Single(queries.Take()), 1, limit);
    }

    /// <summary>
    /// Parks a write inside the store and calls the map from outside it. If the read needed the
    /// write lock, it could not finish before the release.
    /// </summary>
    [Fact]
    public async Task On_sqlite_a_map_is_read_while_another_call_holds_the_write_lock()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var player = await WorldClient.RegisterAsync(server);
        WorldClient.Ok(await player.FetchMapAsync());
        var store = server.Host.Services.GetRequiredService<Quorvane.Server.Storage.IStore>();
        var release = new TaskCompletionSource();
        // Two signals order the steps: held says the write callback has been entered, and release
        // lets it end.
        var held = new TaskCompletionSource();
        var writer = store.WriteAsync(async _ =>
        {
            held.SetResult();
            await release.Task;
            return 0;
        });
        // Without this wait the map call could run before the write had begun, and the test would
        // prove nothing.
        await held.Task;
        try
        {
            var map = player.FetchMapAsync();
            // WhenAny returns the task that finished first, so getting the delay back means the
            // map was still blocked after ten seconds.
            Assert.Same(map, await Task.WhenAny(map, Task.Delay(TimeSpan.FromSeconds(10))));
            WorldClient.Ok(await map);
        }
        finally
        {
            // Released in a finally block so that the pending write can end even when an assertion
            // fails; otherwise it would still be waiting when the server is disposed.
            release.SetResult();
            await writer;
        }
    }
}
