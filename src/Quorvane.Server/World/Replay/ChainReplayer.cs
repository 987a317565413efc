using Quorvane.Server.World.Rules;
using Quorvane.Rules;

namespace Quorvane.Server.World.Replay;

/// <summary>
/// Verifies uploaded record lines against a board session: every punch, then every record by the move rules,
/// continuing from the last accepted record (or from the start for a full resend).
/// </summary>
public sealed class ChainReplayer(RecordPunch punch)
{
    public const int MaxRecordsPerUpload = 100_000;

    /// <param name="all">A full resend: every record of the session from its start.</param>
    /// <param name="expectedFinal">The board the client reports after the records; a difference refuses the upload.</param>
    public ReplayOutcome Apply(ReplayState state, IReadOnlyList<string> lines, bool all, Board expectedFinal = null) =>
        Apply(state, Parse(lines), all, expectedFinal);

    /// <summary>Applies records parsed beforehand by <see cref="Parse"/>.</summary>
    public ReplayOutcome Apply(ReplayState state, ParsedRecords parsed, bool all, Board expectedFinal = null)
    {
        if (parsed.Failure is not null) return ReplayOutcome.Fail(parsed.Failure);
        var outcome = all ? ApplyAll(state, parsed.Records) : ApplyMove(state, parsed.Records);
        if (outcome.Ok && expectedFinal is not null && !outcome.State!.Current.Equals(expectedFinal))
            return ReplayOutcome.Fail("final board differs from the reported board");
        return outcome;
    }

    /// <summary>
    /// Parses the lines and checks every punch: the costly part of a long upload, and independent of any
    /// stored state, so it can run before the call's transaction opens.
    /// </summary>
    public ParsedRecords Parse(IReadOnlyList<string> lines)
    {
        if (lines.Count > MaxRecordsPerUpload) return new ParsedRecords(null, "too many records");
        var records = new RecordLine[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var r = RecordLine.Parse(lines[i], punch);
            if (r is null) return new ParsedRecords(null, $"record {i} is malformed or its punch is wrong");
            records[i] = r.Value;
        }
        return new ParsedRecords(records, null);
    }

    ReplayOutcome ApplyAll(ReplayState state, RecordLine[] records)
    {
        int old = state.AcceptedCount;
        if (state.ChainHash is null) return ReplayOutcome.Fail("accepted history unknown");
        if (records.Length < old) return ReplayOutcome.Fail("full resend shorter than the accepted records");

        var s = state.Restart();
        var tally = new Tally();
        for (int i = 0; i < records.Length; i++)
        {
            // The records already accepted must come back unchanged: their chained hash says so.
            if (i == old && !s.SameChain(state)) return ReplayOutcome.Fail("full resend differs from the accepted records");
            string why = Step(s, records[i], i, i == 0, i >= old ? tally : null);
            if (why is not null) return ReplayOutcome.Fail($"record {i}: {why}");
            s.Remember(records[i].Id);
            s.Chain(records[i].Id);
        }
        if (records.Length == old && !s.SameChain(state)) return ReplayOutcome.Fail("full resend differs from the accepted records");
        s.AcceptedCount = records.Length;
        s.Trim();
        return tally.Outcome(s, records.Length - old);
    }

    ReplayOutcome ApplyMove(ReplayState state, RecordLine[] records)
    {
        var window = state.RecentIds;
        int start = 0;
        if (window.Count > 0)
        {
            int j = Array.FindLastIndex(records, r => r.Id == window[^1]);
            if (j >= 0)
            {
                // A resend that repeats accepted records must repeat them exactly.
                for (int k = j, w = window.Count - 1; k >= 0 && w >= 0; k--, w--)
                    if (records[k].Id != window[w]) return ReplayOutcome.Fail("resent records differ from the accepted ones");
                start = j + 1;
            }
            else
            {
                int known = records.Count(r => window.Contains(r.Id));
                if (known == records.Length && known > 0) start = records.Length;
                else if (known > 0) return ReplayOutcome.Fail("upload repeats accepted records out of order");
            }
        }

        var s = state.Clone();
        var tally = new Tally();
        var seen = new HashSet<ulong>(window);
        for (int i = start; i < records.Length; i++)
        {
            if (!seen.Add(records[i].Id)) return ReplayOutcome.Fail($"record {i} repeats an earlier record");
            string why = Step(s, records[i], s.AcceptedCount, s.AcceptedCount == 0, tally);
            if (why is not null) return ReplayOutcome.Fail($"record {i}: {why}");
            s.AcceptedCount++;
            s.Remember(records[i].Id);
            s.Chain(records[i].Id);
        }
        s.Trim();
        return tally.Outcome(s, records.Length - start);
    }

    /// <summary>
    /// Replays lines accepted before from the session's start by the same rules, giving each record with the board
    /// after it. It stops at the first line that no longer verifies, so only verified boards are ever shown.
    /// </summary>
    public List<(RecordLine Record, Board Board)> Rebuild(ReplayState start, IReadOnlyList<string> lines)
    {
        var s = start.Restart();
        var steps = new List<(RecordLine, Board)>(lines.Count);
        foreach (var line in lines)
        {
            var r = RecordLine.Parse(line, punch);
            if (r is null || Step(s, r.Value, s.AcceptedCount, s.AcceptedCount == 0, null) is not null) break;
            s.AcceptedCount++;
            steps.Add((r.Value, s.Current.Clone()));
        }
        return steps;
    }

    /// <summary>Applies one record; returns why it is refused, or null.</summary>
    /// <param name="position">The record's place among the session's records, from 0.</param>
    static string Step(ReplayState s, in RecordLine r, int position, bool firstOfSession, Tally tally)
    {
        var board = s.Current;
        if (s.ExpectNew && r.Mode != 'N') return "a new building is missing";
        switch (r.Mode)
        {
            case 'N':
                if (!s.ExpectNew) return "new building without a move";
                if (r.X >= board.Size || r.Y >= board.Size) return "new building outside the board";
                if (!board.IsEmpty(r.X, r.Y)) return "new building on an occupied cell";
                if (r.Level is not (2 or 4)) return "new building level must be 2 or 4";
                if (s.Seed != NewBuildingDraw.NoSeed && !IsDrawn(board, s.Seed, position, r.X, r.Y, r.Level)) return "new building is not the one drawn";
                board.Set(r.X, r.Y, r.Level, s.DefaultZone);
                s.ExpectNew = false;
                return null;
            case 'M':
            {
                var before = board.Clone();
                if (!board.Move(r.Direction, s.LevelCap)) return "move changes nothing";
                s.PushUndo(firstOfSession ? null : before);
                s.ExpectNew = board.HasEmptyCell();
                return null;
            }
            case 'D':
            {
                var before = board.Clone();
                int removed = board.DeleteSmall();
                if (removed == 0) return "delete removes nothing";
                s.PushUndo(firstOfSession ? null : before);
                if (tally is not null) tally.Deleted += removed;
                return null;
            }
            case 'U':
            {
                if (s.UndoStack.Count == 0) return s.UndoTruncated ? "undo beyond the kept history" : "nothing to undo";
                var target = s.UndoStack[^1];
                s.UndoStack.RemoveAt(s.UndoStack.Count - 1);
                if (target is null) return "nothing to undo";
                s.SetCurrent(target.Clone());
                if (tally is not null) tally.Undos++;
                return null;
            }
            default:
                return "unknown record";
        }
    }

    /// <summary>True when the new building is at the free cell and of the level the game's seed draws for this position.</summary>
    public static bool IsDrawn(Board board, long seed, int position, int x, int y, int level)
    {
        var free = new List<(int X, int Y)>();
        for (int fy = 0; fy < board.Size; fy++)
            for (int fx = 0; fx < board.Size; fx++)
                if (board.IsEmpty(fx, fy)) free.Add((fx, fy));
        var (index, drawn) = NewBuildingDraw.Draw(seed, position, free.Count);
        return free.Count > 0 && free[index] == (x, y) && drawn == level;
    }

    sealed class Tally
    {
        public int Undos;
        public int Deleted;

        public ReplayOutcome Outcome(ReplayState s, int fresh) =>
            new() { State = s, NewRecords = fresh, Undos = Undos, DeletedBuildings = Deleted };
    }
}

/// <summary>The records of an upload with their punches checked, or why they were refused.</summary>
public sealed record ParsedRecords(RecordLine[] Records, string Failure);
