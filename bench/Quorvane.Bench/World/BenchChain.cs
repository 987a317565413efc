using System.Globalization;
using Quorvane.Server.World.Replay;
using Quorvane.Server.World.Rules;

namespace Quorvane.Bench.World;

/// <summary>
/// Writes long honest record chains for the benchmarks: moves chosen by a corner-keeping policy (so a game lasts),
/// new buildings at random free cells, every record punched as a client punches it.
/// </summary>
public sealed class BenchChain
{
    static readonly int[] Preference = [0, 3, 1, 2];
    readonly RecordPunch punch;
    readonly Random rng;
    float time = 1.5f;

    readonly bool deleteWhenStuck;
    readonly long newBuildingSeed;

    /// <param name="deleteWhenStuck">Clear the small buildings when no move is left, so one chain can go on for ever.</param>
    /// <param name="newBuildingSeed">The online game's seed: new buildings are then drawn from it, as the client draws them.</param>
    /// <param name="start">The land's buildings the game starts from (null: empty land).</param>
    public BenchChain(string salt, int seed, int size = 4, bool deleteWhenStuck = false, long newBuildingSeed = global::Quorvane.Rules.NewBuildingDraw.NoSeed,
        Board start = null)
    {
        this.newBuildingSeed = newBuildingSeed;
        this.deleteWhenStuck = deleteWhenStuck;
        punch = new RecordPunch(salt);
        rng = new Random(seed);
        Board = start?.Clone() ?? new Board(size);
        Start = Board.Clone();
        // A game on empty land opens with a new building; on built land it opens with a move.
        if (!Board.HasBuilding()) AddNew();
    }

    public Board Start { get; }
    public Board Board { get; private set; }
    public List<string> Lines { get; } = [];

    /// <summary>Plays until the chain has at least <paramref name="records"/> lines or no move is left; true when it got there.</summary>
    public bool PlayUntil(int records)
    {
        while (Lines.Count < records)
            if (!Step()) return false;
        return true;
    }

    bool Step()
    {
        // Mostly the preferred order; now and then a random first choice keeps chains varied.
        int first = rng.Next(10) == 0 ? rng.Next(4) : -1;
        foreach (int d in first < 0 ? Preference : [first, .. Preference])
        {
            var next = Board.Clone();
            if (!next.Move(d, Board.MaxLevel)) continue;
            Board = next;
            Record('M', $"{Time()}|{d}");
            AddNew();
            return true;
        }
        if (!deleteWhenStuck || Board.DeleteSmall() == 0) return false;
        Record('D', $"{Time()}|{rng.Next(0, 12345)}");
        return true;
    }

    void AddNew()
    {
        var free = new List<(int X, int Y)>();
        for (int y = 0; y < Board.Size; y++)
            for (int x = 0; x < Board.Size; x++)
                if (Board.IsEmpty(x, y)) free.Add((x, y));
        if (free.Count == 0) return;
        int cx, cy, level;
        if (newBuildingSeed != global::Quorvane.Rules.NewBuildingDraw.NoSeed)
        {
            var (index, drawn) = global::Quorvane.Rules.NewBuildingDraw.Draw(newBuildingSeed, Lines.Count, free.Count);
            (cx, cy) = free[index];
            level = drawn;
        }
        else
        {
            (cx, cy) = free[rng.Next(free.Count)];
            level = rng.NextDouble() < 0.9 ? 2 : 4;
        }
        Board.Set(cx, cy, level, Zone.Residential);
        Record('N', $"{Time()}|{cx}|{cy}|{level}");
    }

    void Record(char mode, string fields)
    {
        string magic = rng.Next(123, 9999).ToString(CultureInfo.InvariantCulture);
        string payload = fields + "|" + magic;
        Lines.Add($"{mode}|1|{payload}|{punch.Compute(magic, payload, rng.Next(0, 31), rng.Next(-15, 14))}");
    }

    string Time()
    {
        time += (float)rng.NextDouble();
        return time.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>The board after the first <paramref name="count"/> records, replayed from the start (for the reported cells).</summary>
    public static Board After(ChainReplayer replayer, Board start, List<string> lines, int count)
    {
        var outcome = replayer.Apply(new ReplayState(start, Zone.Residential, Board.MaxLevel), lines.GetRange(0, count), all: false);
        if (!outcome.Ok) throw new InvalidOperationException(outcome.Failure);
        return outcome.State.Current;
    }
}
