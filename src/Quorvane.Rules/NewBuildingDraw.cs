namespace Quorvane.Rules;

/// <summary>
/// Where an online game's next new building appears and at what level: drawn from the game's seed (given by the
/// server) and the building's position among the session's records, so that the server can check the client's draw.
/// Tested against the table in tests/fixtures/new-buildings.
/// </summary>
public static class NewBuildingDraw
{
    /// <summary>No seed: an offline board, or a game started before new buildings were drawn.</summary>
    public const long NoSeed = 0;

    /// <summary>The draw for the record at <paramref name="position"/> (0-based among the session's records):
    /// the index among the free cells (row by row, y outer, x inner) and the level (2, or 4 one time in ten).</summary>
    public static (int FreeIndex, int Level) Draw(long seed, int position, int freeCells)
    {
        ulong value = Mix((ulong)seed ^ Mix((ulong)(uint)position));
        int index = (int)((value >> 16) % (ulong)Math.Max(1, freeCells));
        int level = (value & 0xFFFF) % 10 == 0 ? 4 : 2;
        return (index, level);
    }

    // SplitMix64's finaliser: every bit of the input reaches every bit of the output.
    static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
