#nullable enable
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Server.Tests.World;

/// <summary>
/// Plays a board the way a client does and writes its record lines. Written apart from the server's rules
/// (line-by-line slide and merge, a linked snapshot chain for undo) so that the two can check each other.
/// </summary>
public sealed class ChainWriter
{
    sealed class Snap
    {
        public char Mode;
        public (int Level, char Zone)[,]? Grid;
        public Snap? Prev;
        public Snap? UndoTo;
    }

    readonly string salt;
    readonly Random rng;
    readonly int cap;
    readonly char zone;
    Snap last;
    float time = 3.25f;

    public ChainWriter(string salt, int size, int seed, char zone = 'R', int cap = 4096, (int Level, char Zone)[,]? start = null, long newBuildingSeed = 0)
    {
        NewBuildingSeed = newBuildingSeed;
        this.salt = salt;
        this.cap = cap;
        this.zone = zone;
        rng = new Random(seed);
        Size = size;
        Cells = start is null ? new (int, char)[size, size] : ((int, char)[,])start.Clone();
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                if (Cells[x, y].Level == 0) Cells[x, y] = (0, 'R');
        StartCells = Copy(Cells);
        last = new Snap { Mode = 'P' };
        if (!HasBuilding()) AddNew();
    }

    /// <summary>The game's seed for new buildings (0: drawn from the writer's own random numbers, as for an older game).</summary>
    public long NewBuildingSeed { get; }
    public int Size { get; }
    public (int Level, char Zone)[,] Cells { get; private set; }
    /// <summary>The land as the session began, before any record.</summary>
    public (int Level, char Zone)[,] StartCells { get; }
    public List<string> Lines { get; } = [];
    public int Undos { get; private set; }
    public int Deleted { get; private set; }

    public long Total() => Cells.Cast<(int Level, char Zone)>().Sum(c => (long)c.Level);

    /// <summary>A move in direction 0..3; false (and no record) when nothing slides or merges.</summary>
    public bool Move(int dir)
    {
        var before = Copy(Cells);
        for (int line = 0; line < Size; line++)
        {
            var pos = LinePositions(dir, line);
            var tiles = pos.Select(p => Cells[p.x, p.y]).Where(c => c.Level > 0).ToList();
            var result = new List<(int Level, char Zone)>();
            bool lastMerged = false;
            foreach (var t in tiles)
            {
                if (result.Count > 0 && !lastMerged && result[^1].Level == t.Level && t.Level < cap && t.Level < 4096)
                {
                    var rest = result[^1];
                    result[^1] = (t.Level * 2, Mult(rest.Zone) >= Mult(t.Zone) ? rest.Zone : t.Zone);
                    lastMerged = true;
                }
                else
                {
                    result.Add(t);
                    lastMerged = false;
                }
            }
            for (int i = 0; i < Size; i++)
                Cells[pos[i].x, pos[i].y] = i < result.Count ? result[i] : (0, 'R');
        }
        if (Same(before, Cells)) return false;
        Record('M', $"{Time()}|{dir}");
        AddNew();
        return true;
    }

    public bool CanDelete() => Cells.Cast<(int Level, char Zone)>().Any(c => c.Level is > 0 and <= 4);

    public void Delete()
    {
        int n = 0;
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Cells[x, y].Level is > 0 and <= 4) { Cells[x, y] = (0, 'R'); n++; }
        Deleted += n;
        Record('D', $"{Time()}|{rng.Next(0, 12345)}");
    }

    /// <summary>The snapshot an undo restores, following the chain as a client does; null when none.</summary>
    Snap? UndoTarget()
    {
        for (var s = last; s is not null;)
        {
            if (s.Mode is 'P' or 'N') s = s.Prev;
            else if (s.Mode == 'U') s = s.UndoTo;
            else return s.Prev;
        }
        return null;
    }

    public bool CanUndo() => UndoTarget()?.Grid is not null;

    public void Undo()
    {
        var target = UndoTarget()!;
        Cells = Copy(target.Grid!);
        Undos++;
        Record('U', $"{Time()}|{rng.Next(0, 6789)}", target);
    }

    /// <summary>A pause or resume: a snapshot that is never sent and has no board.</summary>
    public void Pause() => last = new Snap { Mode = 'P', Prev = last };

    /// <summary>Plays random actions: mostly moves, sometimes undo or delete.</summary>
    public void PlayRandom(int actions, bool undoAndDelete = true)
    {
        for (int i = 0; i < actions; i++)
        {
            int roll = rng.Next(100);
            if (undoAndDelete && roll < 6 && CanUndo()) Undo();
            else if (undoAndDelete && roll < 8 && CanDelete()) Delete();
            else if (!Enumerable.Range(0, 4).Any(d => Move((d + roll) % 4)))
            {
                if (!undoAndDelete || !CanDelete()) return;
                Delete();
            }
        }
    }

    void AddNew()
    {
        var empty = new List<(int x, int y)>();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (Cells[x, y].Level == 0) empty.Add((x, y));
        if (empty.Count == 0) return;
        int cx, cy, level;
        if (NewBuildingSeed != 0)
        {
            // An online game draws from its seed at the record's position in the session.
            var (index, drawn) = Quorvane.Rules.NewBuildingDraw.Draw(NewBuildingSeed, Lines.Count, empty.Count);
            (cx, cy) = empty[index];
            level = drawn;
        }
        else
        {
            (cx, cy) = empty[rng.Next(empty.Count)];
            level = rng.NextDouble() < 0.9 ? 2 : 4;
        }
        Cells[cx, cy] = (level, zone);
        Record('N', $"{Time()}|{cx}|{cy}|{level}");
    }

    void Record(char mode, string fields, Snap? undoTo = null)
    {
        int magic = rng.Next(123, 9999);
        string payload = $"{fields}|{magic}";
        Lines.Add($"{mode}|1|{payload}|{Punch(salt, magic.ToString(), payload, rng)}");
        last = new Snap { Mode = mode, Grid = Copy(Cells), Prev = last, UndoTo = undoTo };
    }

    public static string Punch(string salt, string magic, string payload, Random rng)
    {
        string h = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(magic + salt + payload)));
        int i1 = rng.Next(0, 31), o = rng.Next(-15, 14);
        int i2 = i1 + o is >= 0 and <= 31 ? i1 + o : i1 - o;
        return $"{h[31]}{i1:00}{h[i1]}{i2:00}{h[i2]}";
    }

    string Time()
    {
        time += (float)rng.NextDouble() * 2;
        return time.ToString("G7", CultureInfo.InvariantCulture);
    }

    // Cells of one line, starting at the edge the move goes towards.
    List<(int x, int y)> LinePositions(int dir, int line) => Enumerable.Range(0, Size).Select(i => dir switch
    {
        0 => (line, i),
        1 => (Size - 1 - i, line),
        2 => (line, Size - 1 - i),
        _ => (i, line),
    }).ToList();

    static int Mult(char z) => z switch { 'F' => 1, 'I' => 2, 'M' => 5, _ => 0 };

    bool HasBuilding() => Cells.Cast<(int Level, char Zone)>().Any(c => c.Level > 0);

    static (int, char)[,] Copy((int, char)[,] g) => ((int, char)[,])g.Clone();

    static bool Same((int Level, char Zone)[,] a, (int Level, char Zone)[,] b) =>
        a.Cast<(int, char)>().SequenceEqual(b.Cast<(int, char)>());
}
