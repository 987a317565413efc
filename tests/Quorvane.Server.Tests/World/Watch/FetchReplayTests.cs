/*
 * Plays whole challenges against a running test server and checks that fetchReplay gives back the
 * records and boards the local writers produced. WatchAsync pages through ReplayAsync until both
 * sides' chains are complete, and SameAsPlayed compares a chain with a writer by way of Text,
 * which puts cells into the form of the server's boards. Each test starts with the attacker's
 * game, because its answer carries the challenge id that the defender and later replay calls need.
 * A writer keeps its moves from one upload to the next, so the comparisons cover everything played
 * on it, not just the last upload.
 */
#nullable enable
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World.Challenges;

namespace Quorvane.Server.Tests.World.Watch;

public class FetchReplayTests
{
    /// <summary>
    /// The two offsets count the steps the caller already holds, so 0 and 0 read from the start.
    /// The raw answer is returned, which lets a test expect either a page or an error.
    /// </summary>
    static Task<Answer> ReplayAsync(WorldClient client, string challengeId, int attackerFrom = 0, int defenderFrom = 0) =>
        client.CallAsync("fetchReplay", new JsonObject { ["challengeID"] = challengeId, ["attackerFrom"] = attackerFrom, ["defenderFrom"] = defenderFrom });

    /// <summary>
    /// Steps and Boards are gathered over all pages, while Pages and Last are the same for both
    /// chains of one watch, since each call answers for both sides.
    /// </summary>
    sealed record Chain(List<string> Steps, List<string> Boards, string StartBoard, int Pages, JsonElement Last);

    /// <summary>Both chains, page after page, as the client reads them.</summary>
    static async Task<(Chain Attacker, Chain Defender)> WatchAsync(WorldClient client, string challengeId)
    {
        var a = new List<string>();
        var d = new List<string>();
        var ab = new List<string>();
        var db = new List<string>();
        int pages = 0;
        JsonElement page;
        while (true)
        {
            // The lengths gathered so far are the next offsets: at 100 steps a page, a chain of
            // 250 is asked for from 0, 100 and 200.
            page = WorldClient.Ok(await ReplayAsync(client, challengeId, a.Count, d.Count));
            pages++;
            var ac = page.GetProperty("attackerChain");
            var dc = page.GetProperty("defenderChain");
            // Must run before the steps are appended, while a.Count is still the offset that was
            // sent. A gap or an overlap in the attacker's pages fails here.
            Assert.Equal(a.Count, ac.GetProperty("from").GetInt32());
            a.AddRange(ac.GetProperty("steps").EnumerateArray().Select(s => s.GetString()!));
            ab.AddRange(ac.GetProperty("boards").EnumerateArray().Select(s => s.GetString()!));
            d.AddRange(dc.GetProperty("steps").EnumerateArray().Select(s => s.GetString()!));
            db.AddRange(dc.GetProperty("boards").EnumerateArray().Select(s => s.GetString()!));
            // Both sides have to be complete. A side that nobody has played passes at once with 0
            // of 0, and the shorter chain is simply asked again from its end.
            if (a.Count >= ac.GetProperty("stepCount").GetInt32() && d.Count >= dc.GetProperty("stepCount").GetInt32()) break;
            // Turns a server that stops making progress into a failure instead of an endless loop.
            // A watch may still end on page 20, because the break comes first.
            Assert.True(pages < 20);
        }
        return (new Chain(a, ab, page.GetProperty("attackerChain").GetProperty("startBoard").GetString()!, pages, page),
            new Chain(d, db, page.GetProperty("defenderChain").GetProperty("startBoard").GetString()!, pages, page));
    }

    /// <summary>
    /// Writes the cells row by row, x running fastest, each as zone and level, with an empty entry
    /// for level 0. A 2 by 2 board with a3 at (0,0) and b12 at (1,1) becomes "a3,,,b12". The level
    /// is turned into text first because adding a char to an int would give a number.
    /// </summary>
    static string Text((int Level, char Zone)[,] cells)
    {
        var parts = new List<string>();
        for (int y = 0; y < cells.GetLength(1); y++)
            for (int x = 0; x < cells.GetLength(0); x++)
                parts.Add(cells[x, y].Level == 0 ? "" : cells[x, y].Zone + cells[x, y].Level.ToString());
        return string.Join(',', parts);
    }

    /// <summary>
    /// Sums the levels, so "a3,,b12" gives 15. Empty entries are dropped first, as they have no
    /// zone letter to cut off.
    /// </summary>
    static long Total(string board) => board.Split(',').Where(c => c.Length > 0).Sum(c => long.Parse(c[1..]));

    /// <summary>The chain's steps are the writer's records, in order, ending on the writer's board.</summary>
    static void SameAsPlayed(Chain chain, PlayedGame played)
    {
        // Only the first character of each record is compared, along with order and count; the
        // boards below check what the moves led to.
        Assert.Equal(played.Writer.Lines.Select(l => l[0]), chain.Steps.Select(s => s[0]));
        Assert.Equal(Text(played.Writer.StartCells), chain.StartBoard);
        // Needs at least one board, so this is only for chains that have been played.
        Assert.Equal(Text(played.Writer.Cells), chain.Boards[^1]);
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Sides_watch_at_any_time_strangers_only_after_the_end_and_a_refused_upload_never_shows(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store, o =>
        {
            o.RateLimits = ServersFixture.Relaxed();
            o.ReplayPageSteps = 100;
        });
        var (attacker, defender, front, _) = await ChallengeTests.NeighboursAsync(server);
        var stranger = await WorldClient.RegisterAsync(server);
        await stranger.GameAsync();
        // Four cells in column X1, from Y0 to Y0 + 3.
        var contested = Enumerable.Range(front.Y0, 4).Select(y => (front.X1, y)).ToList();
        var attack = WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, contested)).GetProperty("userGameData");
        string id = attack.GetProperty("challenges")[0].GetProperty("challengeID").GetString()!;

        var aBoard = WorldClient.Board(attack, seed: 41);
        aBoard.Writer.PlayRandom(20, undoAndDelete: false);
        WorldClient.Ok(await aBoard.UploadAsync(attacker));

        // An upload the verifier refuses (good records, then one with a broken punch) leaves no trace.
        int before = aBoard.Writer.Lines.Count;
        // These six moves stay in the writer after the refusal, so the next upload has to bring
        // them unaltered for the chain to match.
        aBoard.Writer.PlayRandom(6, undoAndDelete: false);
        var tampered = aBoard.Writer.Lines.Skip(before).ToList();
        // Swaps the last character for a different one in every case: 'a' becomes 'b', anything
        // else becomes 'a'.
        tampered[^1] = tampered[^1][..^1] + (tampered[^1][^1] == 'a' ? 'b' : 'a');
        Assert.StartsWith("Verification failed", WorldClient.Error(await attacker.RecordGameAsync("Move", aBoard.GameId, tampered, aBoard.Latest())));
        var (afterRefusal, _) = await WatchAsync(attacker, id);
        // The good records ahead of the broken one must be missing too, so an upload counts as a
        // whole or not at all.
        Assert.Equal(before, afterRefusal.Steps.Count);

        // Long enough for a few pages.
        aBoard.Writer.PlayRandom(320, undoAndDelete: false);
        // At 100 steps a page, 201 records force at least three pages, and 2000 fill the 20 that
        // WatchAsync can read.
        Assert.InRange(aBoard.Writer.Lines.Count, 201, 2000);
        WorldClient.Ok(await aBoard.UploadAsync(attacker));

        // While it runs, both sides see what was verified so far; a stranger is refused.
        var (running, notYet) = await WatchAsync(defender, id);
        // Division rounded up: 201 records give 3 pages, and so do 300. The defender's chain is
        // still empty and adds none.
        Assert.Equal((aBoard.Writer.Lines.Count + 99) / 100, running.Pages);
        SameAsPlayed(running, aBoard);
        Assert.Empty(notYet.Steps);
        Assert.False(running.Last.GetProperty("completed").GetBoolean());
        Assert.Equal("Only available when challenge is completed.", WorldClient.Error(await ReplayAsync(stranger, id)));
        Assert.Equal("Invalid challenge", WorldClient.Error(await ReplayAsync(stranger, "no-such-challenge")));
        WorldClient.Ok(await aBoard.UploadAsync(attacker, "Finalise"));

        var defend = WorldClient.Ok(await defender.InitGameAsync("Defend", front.X0, front.Y0, attacker.UserId, challengeId: id)).GetProperty("userGameData");
        var dBoard = WorldClient.Board(defend, seed: 42);
        dBoard.Writer.PlayRandom(30, undoAndDelete: false);
        // An undo restores a board the chain had before; a delete clears the small buildings.
        Assert.True(dBoard.Writer.CanUndo());
        dBoard.Writer.Undo();
        dBoard.Writer.Delete();
        WorldClient.Ok(await dBoard.UploadAsync(defender, "Finalise"));

        server.Clock.Advance(TimeSpan.FromHours(25));
        await attacker.RefreshAsync();
        await stranger.RefreshAsync();
        var stored = (await attacker.GameAsync()).GetProperty("challenges")[0];
        Assert.NotEqual(0, stored.GetProperty("completedTimestamp").GetInt64());

        // After the end a player whose map shows the land may watch it; the chains end on the boards played.
        var (a, d) = await WatchAsync(stranger, id);
        SameAsPlayed(a, aBoard);
        SameAsPlayed(d, dBoard);
        Assert.True(a.Last.GetProperty("completed").GetBoolean());
        Assert.Equal(stored.GetProperty("attackerScore").GetInt64(), a.Last.GetProperty("attackerScore").GetInt64());
        Assert.Equal(stored.GetProperty("defenderScore").GetInt64(), a.Last.GetProperty("defenderScore").GetInt64());
        // Ties the board text to the writer's own total, apart from the cell by cell comparison.
        Assert.Equal(aBoard.Writer.Total(), Total(a.Boards[^1]));
        Assert.Equal(attacker.UserId, a.Last.GetProperty("attackerChain").GetProperty("userID").GetString());
    }

    [Fact]
    public async Task A_resumed_game_continues_its_chain_and_a_weaker_later_game_does_not_replace_it()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var (attacker, defender, front, _) = await ChallengeTests.NeighboursAsync(server);
        var contested = Enumerable.Range(front.Y0, 4).Select(y => (front.X1, y)).ToList();
        var attack = WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, contested)).GetProperty("userGameData");
        string id = attack.GetProperty("challenges")[0].GetProperty("challengeID").GetString()!;
        var first = WorldClient.Board(attack, seed: 51);
        first.Writer.PlayRandom(12, undoAndDelete: false);
        WorldClient.Ok(await first.UploadAsync(attacker));

        // The client starts again: the game goes on from the verified board with a fresh record history.
        var resumed = WorldClient.Board(await attacker.GameAsync(), seed: 52);
        Assert.Equal(Text(first.Writer.Cells), Text(resumed.Writer.StartCells));
        resumed.Writer.PlayRandom(12, undoAndDelete: false);
        WorldClient.Ok(await resumed.UploadAsync(attacker, "Finalise"));
        var (chain, _) = await WatchAsync(defender, id);
        // The chain spans two writers, so SameAsPlayed does not fit: the steps are both histories
        // joined, the start board is the first writer's and the last board the resumed one's.
        Assert.Equal(first.Writer.Lines.Concat(resumed.Writer.Lines).Select(l => l[0]), chain.Steps.Select(s => s[0]));
        Assert.Equal(Text(first.Writer.StartCells), chain.StartBoard);
        Assert.Equal(Text(resumed.Writer.Cells), chain.Boards[^1]);

        // Playing the land once more, worse, leaves the better game as the side's chain.
        var again = WorldClient.Ok(await attacker.InitGameAsync("Challenge", front.X1 - 1, front.Y0, defender.UserId, challengeId: id)).GetProperty("userGameData");
        var weak = WorldClient.Board(again, seed: 53);
        // A single move against the two rounds of 12 before it makes this the weaker game.
        weak.Writer.PlayRandom(1, undoAndDelete: false);
        WorldClient.Ok(await weak.UploadAsync(attacker, "Finalise"));
        var (best, _) = await WatchAsync(defender, id);
        // Both sides of this comparison come from the server, so whole records are compared and
        // not just their first characters.
        Assert.Equal(chain.Steps, best.Steps);
        Assert.Equal(chain.Boards, best.Boards);
    }
}
