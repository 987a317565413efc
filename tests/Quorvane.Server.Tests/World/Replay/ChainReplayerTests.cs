/*
 * Plays merge games with a ChainWriter and checks that ChainReplayer accepts the honest record
 * lines and refuses altered ones. The writer keeps its own cells, which ToBoard turns into the
 * board the replay must arrive at. Apply returns a new state on success, and the next piece has to
 * be applied to that one. Line gives hand-made records a valid punch, so they fail on a game rule
 * and not on the stamp. The last tests cover repeated uploads and the stored bytes of ReplayState.
 */
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Tests.World.Replay;

public class ChainReplayerTests
{
    static readonly string Salt = SharedTexts.SnapshotSalt;
    readonly ChainReplayer replayer = new(new RecordPunch(Salt));

    /// <summary>
    /// Level 0 marks an empty cell and is skipped, so its zone character is never parsed. Only the
    /// first dimension is read, so the array must be square.
    /// </summary>
    static Board ToBoard((int Level, char Zone)[,] cells)
    {
        int n = cells.GetLength(0);
        var b = new Board(n);
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                if (cells[x, y].Level > 0) b.Set(x, y, cells[x, y].Level, Zone.Parse(cells[x, y].Zone.ToString()));
        return b;
    }

    static (int, char)[,] Start4(params (int x, int y, int level, char zone)[] buildings)
    {
        var g = new (int, char)[4, 4];
        foreach (var b in buildings) g[b.x, b.y] = (b.level, b.zone);
        return g;
    }

    /// <summary>
    /// The action count is a lower bound: the last step of up to 79 can run as much as 78 past it.
    /// Seed 3 plays under a low cap of 64, and seed 4 starts from a board that already holds three
    /// buildings.
    /// </summary>
    [Theory]
    [InlineData(1, 'R', 4096, 3000)]
    [InlineData(2, 'M', 4096, 3000)]
    [InlineData(3, 'R', 64, 4000)]
    [InlineData(4, 'R', 4096, 2500)]
    public void HonestRandomChainsVerifyInPiecesAndAsAFullResend(int seed, char zone, int cap, int actions)
    {
        var start = seed == 4 ? Start4((0, 0, 8, 'F'), (1, 0, 8, 'I'), (3, 3, 16, 'M')) : null;
        var writer = new ChainWriter(Salt, 4, seed, zone, cap, start);
        var state = new ReplayState(ToBoard(writer.StartCells), Zone.Parse(zone.ToString()), cap);
        var rng = new Random(seed);
        int sent = 0, undos = 0, deleted = 0;
        for (int done = 0; done < actions;)
        {
            int step = rng.Next(1, 80);
            writer.PlayRandom(step);
            done += step;
            if (rng.Next(10) == 0) writer.Pause();
            // Resend a few already accepted records now and then, as a client does after a lost answer.
            int from = Math.Max(0, sent - (rng.Next(4) == 0 ? rng.Next(0, 20) : 0));
            // With sent at 100 and an overlap of 7, this piece begins at index 93; the replayer
            // must recognise those seven lines and play only what follows.
            var outcome = replayer.Apply(state, writer.Lines.Skip(from).ToList(), all: false, expectedFinal: ToBoard(writer.Cells));
            Assert.True(outcome.Ok, outcome.Failure);
            state = outcome.State!;
            // Resent records must not be counted again, or these sums would exceed the writer's
            // totals compared after the loop.
            undos += outcome.Undos;
            deleted += outcome.DeletedBuildings;
            sent = writer.Lines.Count;
        }
        Assert.Equal(writer.Lines.Count, state.AcceptedCount);
        Assert.Equal((writer.Undos, writer.Deleted), (undos, deleted));
        // Without this, a run that had no undo or delete would pass the comparison above as zero
        // against zero.
        Assert.True(writer.Undos > 0 && writer.Deleted > 0);

        writer.PlayRandom(30);
        var full = replayer.Apply(state, writer.Lines, all: true, ToBoard(writer.Cells));
        Assert.True(full.Ok, full.Failure);
        Assert.Equal(writer.Lines.Count - sent, full.NewRecords);
        Assert.Equal(ToBoard(writer.Cells), full.State!.Current);
    }

    /// <summary>
    /// The first text picks a case in the switch of TamperedChainsAreRefused and must match its
    /// label exactly, as there is no default; the second must occur in the failure text.
    /// </summary>
    public static TheoryData<string, string> Tampered() => new()
    {
        { "wrong punch", "punch is wrong" },
        { "move that changes nothing", "move changes nothing" },
        { "merge beyond the cap", "final board differs" },
        { "new building on an occupied cell", "occupied cell" },
        { "level 8 as new building", "must be 2 or 4" },
        { "forged final board", "final board differs" },
        { "replayed old chain", "final board differs" },
        { "move without its new building", "final board differs" },
        { "second new building", "new building without a move" },
        { "undo with nothing to undo", "nothing to undo" },
        { "delete that removes nothing", "delete removes nothing" },
        { "pause record", "malformed" },
        { "full resend with a changed history", "differs from the accepted records" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void TamperedChainsAreRefused(string tamper, string reason)
    {
        var start = Start4((0, 0, 2, 'R'), (1, 0, 2, 'R'), (0, 3, 8, 'R'), (1, 3, 8, 'R'));
        var writer = new ChainWriter(Salt, 4, 7, start: start);
        // With the cap at 8 the replayer may not merge 8 + 8, while the writer, which was not
        // given that cap, does and holds 16 at (0, 3). The boards part there, and that refuses the
        // chain.
        var state = new ReplayState(ToBoard(start), Zone.Residential, tamper == "merge beyond the cap" ? 8 : 4096);
        bool all = false;
        var rng = new Random(5);

        // An honest first upload (a move towards x = 0 merging 2 + 2 and 8 + 8), accepted unless the cap forbids it.
        Assert.True(writer.Move(3));
        int sent = writer.Lines.Count;
        var lines = writer.Lines.ToList();
        Board expected = null;
        // The cap case keeps the fresh state and the whole chain for the final Apply; the others
        // go on from the accepted state and fill lines themselves.
        if (tamper != "merge beyond the cap")
        {
            var first = replayer.Apply(state, writer.Lines, false, ToBoard(writer.Cells));
            Assert.True(first.Ok, first.Failure);
            state = first.State!;
            lines = [];
        }

        switch (tamper)
        {
            case "wrong punch":
                writer.Move(1);
                lines = writer.Lines.Skip(sent).ToList();
                // The last character belongs to the punch. An A becomes B and anything else
                // becomes A, so the line is sure to change.
                lines[0] = lines[0][..^1] + (lines[0][^1] == 'A' ? 'B' : 'A');
                break;
            case "move that changes nothing":
                // A lone building in the corner cannot move towards that corner.
                state = new ReplayState(ToBoard(Start4((0, 0, 2, 'R'))), Zone.Residential, 4096);
                lines = [Line('M', "99.5|3", rng)];
                break;
            case "merge beyond the cap":
                break;
            case "new building on an occupied cell":
                writer.Move(1);
                lines = writer.Lines.Skip(sent).ToList();
                var (ox, oy) = Occupied(writer, lines[^1]);
                lines[^1] = Line('N', $"120.5|{ox}|{oy}|2", rng);
                break;
            case "level 8 as new building":
                writer.Move(1);
                lines = writer.Lines.Skip(sent).ToList();
                var n = lines[^1].Split('|');
                lines[^1] = Line('N', $"{n[2]}|{n[3]}|{n[4]}|8", rng);
                // The writer's cells get the same 8, so the expected board agrees and only the
                // level rule is left to refuse the record.
                writer.Cells[int.Parse(n[3]), int.Parse(n[4])] = (8, 'R');
                break;
            case "forged final board":
                writer.Move(1);
                lines = writer.Lines.Skip(sent).ToList();
                expected = ToBoard(writer.Cells);
                expected.Set(0, 0, 2048, Zone.Military);
                break;
            case "replayed old chain":
                // The accepted chain again, on a new session of land that has changed since.
                state = new ReplayState(ToBoard(writer.Cells), Zone.Residential, 4096);
                lines = writer.Lines.ToList();
                break;
            case "move without its new building":
                writer.Move(1);
                lines = writer.Lines.Skip(sent).ToList();
                // The writer's board keeps the dropped building, so the replay ends one building
                // short of it.
                lines.RemoveAt(lines.Count - 1);
                break;
            case "second new building":
                writer.Move(1);
                lines = writer.Lines.Skip(sent).ToList();
                // A free cell rules out the occupied-cell refusal, leaving the missing move as the
                // reason.
                var (ex, ey) = Empty(writer);
                lines.Add(Line('N', $"130.5|{ex}|{ey}|2", rng));
                break;
            case "undo with nothing to undo":
                // The first move followed the session start, which has no board to go back to.
                lines = [Line('U', "140.5|12", rng)];
                break;
            case "delete that removes nothing":
                state = new ReplayState(ToBoard(Start4((0, 0, 8, 'R'), (2, 2, 16, 'R'))), Zone.Residential, 4096);
                lines = [Line('D', "150.5|77", rng)];
                // A delete that takes neither the 8 nor the 16 leaves this same board, so
                // comparing boards would not catch it.
                expected = state.Current;
                break;
            case "pause record":
                lines = [Line('P', "160.5|True|555", rng)];
                break;
            case "full resend with a changed history":
                all = true;
                writer.Move(1);
                lines = writer.Lines.ToList();
                // Index 1 is the first new building, already accepted. Its substitute is correctly
                // punched, so it takes a comparison with the accepted history to expose it.
                lines[1] = Line('N', "3.5|2|2|4", rng);
                break;
        }
        var outcome = replayer.Apply(state, lines, all, expected ?? ToBoard(writer.Cells));
        Assert.False(outcome.Ok, $"{tamper} was accepted");
        Assert.Contains(reason, outcome.Failure);
    }

    /// <summary>
    /// The same lines are sent again twice: right away, when their board is still current and
    /// nothing new is counted, and after a further upload, when the board they report has been
    /// overtaken.
    /// </summary>
    [Fact]
    public void RepeatedUploadIsAppliedOnceAndStaleUploadIsRefused()
    {
        var writer = new ChainWriter(Salt, 4, 11);
        var state = new ReplayState(new Board(4), Zone.Residential, 4096);
        writer.PlayRandom(20, undoAndDelete: false);
        var firstLines = writer.Lines.ToList();
        var firstBoard = ToBoard(writer.Cells);
        var first = replayer.Apply(state, firstLines, false, firstBoard);
        Assert.True(first.Ok, first.Failure);

        var again = replayer.Apply(first.State!, firstLines, false, firstBoard);
        Assert.True(again.Ok, again.Failure);
        Assert.Equal(0, again.NewRecords);
        Assert.Equal(first.State!.AcceptedCount, again.State!.AcceptedCount);

        writer.PlayRandom(10, undoAndDelete: false);
        var second = replayer.Apply(first.State!, writer.Lines.Skip(firstLines.Count).ToList(), false, ToBoard(writer.Cells));
        Assert.True(second.Ok, second.Failure);

        // The first upload arriving late: its records are known but its board is no longer the board.
        var stale = replayer.Apply(second.State!, firstLines, false, firstBoard);
        Assert.False(stale.Ok);
    }

    /// <summary>
    /// Equal bytes alone would not reveal a field missing from the format, so the restored state
    /// also has to carry a further 50 random actions.
    /// </summary>
    [Fact]
    public void StateSurvivesStorage()
    {
        var writer = new ChainWriter(Salt, 4, 12, 'M', 2048);
        var state = new ReplayState(new Board(4), Zone.Military, 2048);
        writer.PlayRandom(200);
        var outcome = replayer.Apply(state, writer.Lines, false, ToBoard(writer.Cells));
        Assert.True(outcome.Ok, outcome.Failure);
        var back = ReplayState.FromBytes(outcome.State!.ToBytes());
        Assert.Equal(outcome.State.ToBytes(), back.ToBytes());
        writer.PlayRandom(50);
        var more = replayer.Apply(back, writer.Lines.Skip(outcome.State.AcceptedCount).ToList(), false, ToBoard(writer.Cells));
        Assert.True(more.Ok, more.Failure);
    }

    [Fact]
    public void Stored_state_keeps_its_byte_layout()
    {
        // Format 4 as written by a plain binary writer: header, boards, undo history with a board-less entry,
        // recent ids, chain hash with pending ids, seed.
        var start = new Board(4);
        start.Set(1, 2, 4, Zone.Farm);
        var current = start.Clone();
        current.Set(3, 3, 8, Zone.Military);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            // Format, size, zone, cap, accepted count, flags. The flags value 3 sets both
            // ExpectNew and UndoTruncated, as asserted below.
            w.Write((byte)4); w.Write((byte)4); w.Write((byte)Zone.Farm); w.Write(2048); w.Write(130); w.Write((byte)3);
            w.Write(start.ToBytes()); w.Write(current.ToBytes());
            // Each undo entry starts with a bool telling whether a board follows; false is read
            // back as null.
            w.Write((byte)2); w.Write(false); w.Write(true); w.Write(start.ToBytes());
            w.Write((byte)2); w.Write(0x0102030405060708UL); w.Write(ulong.MaxValue);
            w.Write(true); w.Write(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()); w.Write((byte)1); w.Write(42UL);
            w.Write(-1234567890123L);
        }
        var bytes = ms.ToArray();
        var state = ReplayState.FromBytes(bytes);
        Assert.Equal((130, true, true, -1234567890123L), (state.AcceptedCount, state.ExpectNew, state.UndoTruncated, state.Seed));
        Assert.Equal([null, start], state.UndoStack);
        Assert.Equal(current, state.Current);
        Assert.Equal(bytes, state.ToBytes());
        // The fields other than boards take 82 bytes by themselves, so 75 is cut short whatever
        // the board size, and loading has to throw instead of returning a partial state.
        Assert.Throws<EndOfStreamException>(() => ReplayState.FromBytes(bytes[..75]));
    }

    [Fact]
    public void A_state_stored_in_the_earlier_format_still_continues_its_session()
    {
        // Format 2: the header, both boards, no undo history, one record id, then a per-record chain hash.
        var writer = new ChainWriter(Salt, 4, 13);
        var start = new Board(4);
        // A new writer already holds one line, the first new building, which is why the header
        // below has an accepted count of 1.
        var first = replayer.Apply(new ReplayState(start, Zone.Residential, 4096), writer.Lines, false, ToBoard(writer.Cells));
        Assert.True(first.Ok, first.Failure);
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write((byte)2); w.Write((byte)4); w.Write((byte)Zone.Residential); w.Write(4096); w.Write(1); w.Write((byte)0);
            w.Write(start.ToBytes()); w.Write(first.State!.Current.ToBytes());
            w.Write((byte)0);
            w.Write((byte)1); w.Write(first.State.RecentIds[0]);
            w.Write(true); w.Write(new byte[32]);
        }
        var old = ReplayState.FromBytes(ms.ToArray());
        // The stored bytes do carry a hash, yet loading gives null, so the per-record kind is not
        // carried on.
        Assert.Null(old.ChainHash);
        writer.PlayRandom(20, undoAndDelete: false);
        var more = replayer.Apply(old, writer.Lines.Skip(1).ToList(), false, ToBoard(writer.Cells));
        Assert.True(more.Ok, more.Failure);
        // Its history cannot be vouched for, so a full resend is refused (the client then restarts the session).
        Assert.False(replayer.Apply(more.State!, writer.Lines, true, ToBoard(writer.Cells)).Ok);
    }

    /// <summary>
    /// Builds mode|1|fields|magic|punch, with the punch computed over fields and magic: 140.5|12
    /// with magic 500 is stamped as 140.5|12|500.
    /// </summary>
    static string Line(char mode, string fields, Random rng)
    {
        int magic = rng.Next(123, 9999);
        string payload = $"{fields}|{magic}";
        return $"{mode}|1|{payload}|{ChainWriter.Punch(Salt, magic.ToString(), payload, rng)}";
    }

    /// <summary>
    /// Expects an N line, with x and y in fields 3 and 4. That cell is passed over because the
    /// writer's cells already include the new building, while on replay it is still free.
    /// </summary>
    static (int, int) Occupied(ChainWriter w, string newLine)
    {
        var p = newLine.Split('|');
        int nx = int.Parse(p[3]), ny = int.Parse(p[4]);
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (w.Cells[x, y].Level > 0 && (x, y) != (nx, ny)) return (x, y);
        throw new InvalidOperationException();
    }

    static (int, int) Empty(ChainWriter w)
    {
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                if (w.Cells[x, y].Level == 0) return (x, y);
        throw new InvalidOperationException();
    }
}
