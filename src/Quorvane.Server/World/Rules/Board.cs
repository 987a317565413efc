/*
 * Holds a square board as one byte array, row by row, and applies the sliding and merging move to
 * it in place. Pack and LevelOf translate between a cell byte and its level, while the scans test
 * the low four bits directly to tell empty cells from buildings. Boards are mutable, so Clone,
 * ToBytes and FromBytes copy the array to keep each board the sole owner of its cells. Move reads
 * and writes the same array, which makes its scan order essential.
 */
using System.Numerics;

namespace Quorvane.Server.World.Rules;

/// <summary>
/// A square puzzle board. Each cell is one byte: the level's power of two in the low four bits
/// (0 = empty, 1 = level 2 ... 12 = level 4096) and the zone in the next two bits.
/// </summary>
public sealed class Board : IEquatable<Board>
{
    public const int MaxLevel = 4096;
    public const int MaxSize = 8;

    static readonly (int Dx, int Dy)[] Directions = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    readonly byte[] cells;

    public Board(int size)
    {
        if (size < 1 || size > MaxSize) throw new ArgumentOutOfRangeException(nameof(size));
        Size = size;
        cells = new byte[size * size];
    }

    /// <summary>
    /// Keeps the array it is given without copying, so callers must hand over one that nobody else
    /// holds.
    /// </summary>
    Board(int size, byte[] cells)
    {
        Size = size;
        this.cells = cells;
    }

    public int Size { get; }

    public static Board FromBytes(ReadOnlySpan<byte> packed)
    {
        // The side is derived from the length: 16 bytes give 4, while 15 also rounds to 4 but
        // fails the square check. Empty input gives 0 and is rejected.
        int size = (int)Math.Round(Math.Sqrt(packed.Length));
        if (size < 1 || size > MaxSize || size * size != packed.Length) throw new FormatException("bad board");
        return new Board(size, packed.ToArray());
    }

    public byte[] ToBytes() => (byte[])cells.Clone();

    /// <summary>Writes the packed cells (as <see cref="ToBytes"/>) and returns how many bytes that was.</summary>
    public int CopyTo(Span<byte> destination)
    {
        // The destination needs room for Size * Size bytes; a shorter one makes the copy throw.
        cells.CopyTo(destination);
        return cells.Length;
    }

    public Board Clone() => new(Size, (byte[])cells.Clone());

    public void CopyFrom(Board other)
    {
        if (other.Size != Size) throw new ArgumentException("size differs");
        other.cells.CopyTo(cells, 0);
    }

    /// <summary>
    /// On a board 4 wide, (3, 1) is index 3 + 1 * 4 = 7. Both coordinates must lie in 0..Size-1.
    /// </summary>
    public int Level(int x, int y) => LevelOf(cells[x + y * Size]);

    public int ZoneAt(int x, int y) => cells[x + y * Size] >> 4;

    public bool IsEmpty(int x, int y) => (cells[x + y * Size] & 0x0F) == 0;

    /// <summary>Puts a building of a power-of-two level (2 .. 4096) on a cell, or empties it with level 0.</summary>
    public void Set(int x, int y, int level, int zone)
    {
        // Emptying clears the zone bits too, so cells emptied here compare equal whatever stood
        // there before. A nonzero level that is not valid throws in Exponent.
        cells[x + y * Size] = level == 0 ? (byte)0 : Pack(Exponent(level), zone);
    }

    public static bool IsValidLevel(int level) => level >= 2 && level <= MaxLevel && BitOperations.IsPow2(level);

    /// <summary>Sum of all levels: the board's score.</summary>
    public long Total()
    {
        long total = 0;
        foreach (byte c in cells) total += LevelOf(c);
        return total;
    }

    public int CountAtMost(int level)
    {
        int n = 0;
        // Empty cells have level 0 and would pass the comparison, so they are excluded first.
        foreach (byte c in cells)
            if ((c & 0x0F) != 0 && LevelOf(c) <= level) n++;
        return n;
    }

    public bool HasEmptyCell()
    {
        foreach (byte c in cells)
            if ((c & 0x0F) == 0) return true;
        return false;
    }

    public bool HasBuilding()
    {
        foreach (byte c in cells)
            if ((c & 0x0F) != 0) return true;
        return false;
    }

    /// <summary>Removes every building of level 4 or less and returns how many were removed.</summary>
    public int DeleteSmall()
    {
        int n = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            int e = cells[i] & 0x0F;
            // Exponents 1 and 2 are levels 2 and 4.
            if (e is 1 or 2)
            {
                cells[i] = 0;
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Slides every building in a direction (0 = -y, 1 = +x, 2 = +y, 3 = -x). Equal levels merge once per move
    /// while the moving level is below the cap; returns whether anything moved.
    /// </summary>
    public bool Move(int direction, int levelCap)
    {
        var (dx, dy) = Directions[direction];
        int n = Size;
        // Marks cells that already received a merge in this move, so a fresh building cannot merge
        // again. Moving 2 2 4 towards -x gives 4 4, not 8.
        Span<bool> merged = stackalloc bool[n * n];
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            // Starts at the edge the buildings move towards, so those ahead have settled before
            // the ones behind slide up to them. Scanning the other way would leave gaps and change
            // which pairs merge.
            int x = dx == 1 ? n - 1 - i : i;
            for (int j = 0; j < n; j++)
            {
                int y = dy == 1 ? n - 1 - j : j;
                int from = x + y * n;
                byte t = cells[from];
                if ((t & 0x0F) == 0) continue;

                int fx = x, fy = y;
                while (true)
                {
                    int nx = fx + dx, ny = fy + dy;
                    if (nx < 0 || ny < 0 || nx >= n || ny >= n || (cells[nx + ny * n] & 0x0F) != 0) break;
                    fx = nx;
                    fy = ny;
                }

                // One step past the last free cell is either off the board or the building that
                // stopped the slide.
                int sx = fx + dx, sy = fy + dy;
                int level = LevelOf(t);
                if (sx >= 0 && sy >= 0 && sx < n && sy < n)
                {
                    int next = sx + sy * n;
                    byte u = cells[next];
                    // The cap applies to the level before merging: with a cap of 8, two 4s become
                    // 8 but two 8s stay apart. The MaxLevel test holds even when the cap is
                    // higher.
                    if ((u & 0x0F) == (t & 0x0F) && !merged[next] && level < levelCap && level < MaxLevel)
                    {
                        // Adding one to the exponent doubles the level. The moving building's zone
                        // is passed first, the standing one's second.
                        cells[next] = Pack((t & 0x0F) + 1, Zone.MergeWinner(t >> 4, u >> 4));
                        merged[next] = true;
                        cells[from] = 0;
                        changed = true;
                        continue;
                    }
                }

                int to = fx + fy * n;
                if (to != from)
                {
                    cells[from] = 0;
                    cells[to] = t;
                    changed = true;
                }
            }
        }
        return changed;
    }

    /// <summary>
    /// Compares raw bytes, so boards with the same levels but different zones are unequal.
    /// </summary>
    public bool Equals(Board other) => other is not null && other.Size == Size && cells.AsSpan().SequenceEqual(other.cells);

    public override bool Equals(object obj) => obj is Board b && Equals(b);

    /// <summary>
    /// Uses only the size and first cell, which equal boards share; boards differing elsewhere
    /// collide and are told apart by Equals. Changing cell (0, 0) can change the hash, so a board
    /// must not be altered while it is a key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Size, cells.Length > 0 ? cells[0] : 0);

    public override string ToString()
    {
        var rows = new List<string>();
        for (int y = 0; y < Size; y++)
        {
            var row = new List<string>();
            for (int x = 0; x < Size; x++)
                row.Add(IsEmpty(x, y) ? "." : Zone.Code(ZoneAt(x, y)) + Level(x, y));
            rows.Add(string.Join(' ', row));
        }
        return string.Join(" / ", rows);
    }

    /// <summary>
    /// Exponent 0 needs its own case because 1 &lt;&lt; 0 would give level 1 for an empty cell.
    /// </summary>
    static int LevelOf(byte c) => (c & 0x0F) == 0 ? 0 : 1 << (c & 0x0F);

    /// <summary>
    /// Exponent 3 in zone 2 packs to 3 | 32 = 35. An exponent above 15 would spill into the zone
    /// bits.
    /// </summary>
    static byte Pack(int exponent, int zone) => (byte)(exponent | (zone << 4));

    static int Exponent(int level)
    {
        if (!IsValidLevel(level)) throw new ArgumentOutOfRangeException(nameof(level));
        return BitOperations.Log2((uint)level);
    }
}
