namespace Quorvane;

/// <summary>
/// Where an online board's next new building appears and at what level: drawn from the game's seed (given by the
/// backend) and the building's position among the session's records, so the backend can check it. The backend has the
/// same generator; both are tested against the table in tests/fixtures/new-buildings.
/// </summary>
public static class NewBuildingDraw
{
    /// <summary>No seed: an offline board, or a game the backend started without one.</summary>
    public const long NO_SEED = 0;

    /// <summary>The index among the free cells (row by row: y outer, x inner) and the level (2, or 4 one time in ten).</summary>
    public static (int freeIndex, int level) draw(long seed, int position, int freeCells)
    {
        ulong value = mix((ulong)seed ^ mix((ulong)(uint)position));
        int index = (int)((value >> 16) % (ulong)System.Math.Max(1, freeCells));
        int level = (value & 0xFFFF) % 10 == 0 ? 4 : 2;
        return (index, level);
    }

    /// <summary>The position the next record takes: the records (new, move, undo, delete) of the chain so far.</summary>
    public static int position(Floppy last)
    {
        int count = 0;
        for (var disc = last; disc != null; disc = disc.previousDisc)
            if (disc.mode is Floppy.MODE_NEW or Floppy.MODE_MOVE or Floppy.MODE_UNDO or Floppy.MODE_DELETE) count++;
        return count;
    }

    static ulong mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
