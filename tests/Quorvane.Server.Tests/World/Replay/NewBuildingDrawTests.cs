/*
 * Checks that a replayed game accepts only the new buildings its seed draws, at three depths. The
 * table test calls the static draw check directly on hand-filled boards. The chain test writes a
 * random game with ChainWriter, then replays honest and altered copies through the shared
 * replayer. The online test sends the same kind of altered chain to a running server. Altered
 * records go through Restamp, so a refusal comes from the draw and not from a stale punch.
 */
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;
using Quorvane.Tests.Shared;
using Quorvane.Rules;

namespace Quorvane.Server.Tests.World.Replay;

public class NewBuildingDrawTests
{
    /// <summary>
    /// Must use the same salt as the ChainWriter below, or honest records would fail on their
    /// punch.
    /// </summary>
    static readonly RecordPunch Punch = new(SharedTexts.SnapshotSalt);
    readonly ChainReplayer replayer = new(Punch);

    public static TheoryData<string> Draws() => RuleTable.Names("new-buildings", "draws", "draws");

    /// <summary>The replayer accepts the new building of the shared table, and only that one.</summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void The_replayer_accepts_the_building_of_the_shared_table(string row)
    {
        var r = RuleTable.Row("new-buildings", "draws", "draws", row);
        int freeCells = r.GetProperty("freeCells").GetInt32(), index = r.GetProperty("freeIndex").GetInt32(), level = r.GetProperty("level").GetInt32();
        var board = new Board(4);
        // Fills from the end, so the free cells are exactly indexes 0 to freeCells - 1, row by
        // row, and freeIndex doubles as a cell index. With freeCells 6, index 5 is x 1, y 1; with
        // 16 nothing is filled.
        for (int i = 15; i >= freeCells; i--)
            board.Set(i % 4, i / 4, 2, Zone.Residential);
        long seed = r.GetProperty("seed").GetInt64();
        int position = r.GetProperty("position").GetInt32();
        Assert.True(ChainReplayer.IsDrawn(board, seed, position, index % 4, index / 4, level));
        // 6 - level swaps the two levels: 2 becomes 4 and 4 becomes 2.
        Assert.False(ChainReplayer.IsDrawn(board, seed, position, index % 4, index / 4, 6 - level));
        if (freeCells > 1)
        {
            // The next free cell, wrapping to 0 after the last. With a single free cell this would
            // be the drawn cell itself, hence the guard.
            int other = (index + 1) % freeCells;
            Assert.False(ChainReplayer.IsDrawn(board, seed, position, other % 4, other / 4, level));
        }
    }

    /// <summary>Changes one field of a record and stamps it again, as a client holding the salt could.</summary>
    static string Restamp(string record, int field, string value)
    {
        var parts = record.Split('|');
        parts[field] = value;
        // Runs after the field is set, because the punch covers the payload from index 2 up to,
        // but not including, the old punch.
        parts[^1] = Punch.Compute(parts[^2], string.Join("|", parts[2..^1]), 7, 3);
        return string.Join("|", parts);
    }

    [Fact]
    public void A_seeded_chain_verifies_only_with_the_drawn_new_buildings()
    {
        const long seed = 0x5EED_1234_ABCD;
        var writer = new ChainWriter(SharedTexts.SnapshotSalt, 4, 11, newBuildingSeed: seed);
        writer.PlayRandom(200);
        Assert.True(writer.Undos > 0);
        // Reused as the start of later replays, so the test relies on Apply returning progress in
        // its outcome and leaving this state alone.
        var seeded = new ReplayState(new Board(4), Zone.Residential, 4096) { Seed = seed };
        var honest = replayer.Apply(seeded, writer.Lines, all: false);
        Assert.True(honest.Ok, honest.Failure);
        // The seed stays with the stored session.
        Assert.Equal(seed, ReplayState.FromBytes(honest.State!.ToBytes()).Seed);

        // The same chain with one new building elsewhere or of the other level: refused when seeded, taken when not.
        int last = writer.Lines.FindLastIndex(l => l[0] == 'N');
        var parts = writer.Lines[last].Split('|');
        foreach (var (field, value) in new[] { (5, parts[5] == "2" ? "4" : "2") })
        {
            var forged = writer.Lines.ToList();
            forged[last] = Restamp(forged[last], field, value);
            var refused = replayer.Apply(seeded, forged, all: false);
            Assert.False(refused.Ok);
            Assert.Equal($"record {last}: new building is not the one drawn", refused.Failure);
            // Without a seed the same forged chain passes, which proves that its punches and moves
            // are otherwise valid.
            Assert.True(replayer.Apply(new ReplayState(new Board(4), Zone.Residential, 4096), forged, all: false).Ok);
        }
        // The first building drawn into another free cell.
        var first = writer.Lines.ToList();
        var f = first[0].Split('|');
        // Field 3 changes from 0 to 1, or from anything else to 0. The outer call writes field 4
        // back unchanged.
        first[0] = Restamp(Restamp(first[0], 3, f[3] == "0" ? "1" : "0"), 4, f[4]);
        Assert.Equal("record 0: new building is not the one drawn", replayer.Apply(seeded, first, all: false).Failure);
    }

    [Fact]
    public async Task An_online_game_has_a_seed_and_a_forged_new_building_is_refused()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = ServersFixture.Relaxed());
        var user = await WorldClient.RegisterAsync(server);
        var data = await user.GameAsync();
        long seed = data.GetProperty("currentGame").GetProperty("newBuildingSeed").GetInt64();
        Assert.NotEqual(0, seed);
        var game = WorldClient.Board(data, 12);
        game.Writer.PlayRandom(40, undoAndDelete: false);

        int last = game.Writer.Lines.FindLastIndex(l => l[0] == 'N');
        var parts = game.Writer.Lines[last].Split('|');
        // A copy, so the writer keeps the honest lines for the upload that must still succeed
        // after the refusal.
        var forged = game.Writer.Lines.ToList();
        forged[last] = Restamp(forged[last], 5, parts[5] == "2" ? "4" : "2");
        Assert.StartsWith("Verification failed: record", WorldClient.Error(await user.RecordGameAsync("Move", game.GameId, forged, game.Latest())));

        WorldClient.Ok(await game.UploadAsync(user));
        // Undoing a move to draw again is an undo like any other: it is paid for.
        long gold = (await user.GameAsync()).GetProperty("gold").GetInt64();
        game = WorldClient.Board(await user.GameAsync(), 13);
        game.Writer.PlayRandom(3, undoAndDelete: false);
        Assert.True(game.Writer.CanUndo());
        game.Writer.Undo();
        var after = WorldClient.Ok(await game.UploadAsync(user)).GetProperty("userGameData");
        Assert.True(after.GetProperty("gold").GetInt64() < gold);
    }
}
