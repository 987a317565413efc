using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Quorvane;

/// <summary>
/// Checks that a game save read from disk has the shape the board code relies on: one chain
/// whose previousDisc and nextDisc links agree and end, undo targets older than their snapshot,
/// known modes and zones, and a square board copy in every snapshot that has one.
/// Anything else is unreadable content.
/// </summary>
public static class SaveGameCheck
{
    public const int MAX_GRID_SIZE = 64;

    private static readonly HashSet<string> modes = new(StringComparer.Ordinal)
    {
        Floppy.MODE_NEW, Floppy.MODE_MOVE, Floppy.MODE_UNDO, Floppy.MODE_DELETE, Floppy.MODE_PAUSE,
    };

    // Runs once per load, over the whole chain: optimised from the first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void validate(LocalSaveGameV1x0 save)
    {
        if (save.highestTotalLevel == null || save.highestUnlockLevel == null)
            throw new SerializationException("The game save has no scores");
        if (save.floppy == null)
            return;
        if (save.floppy.nextDisc != null)
            throw new SerializationException("The newest snapshot has a newer neighbour");

        // Every previousDisc link must be answered by nextDisc. As the newest snapshot has no newer
        // neighbour, that also rules out a cycle: a snapshot met twice would need two newer neighbours.
        for (Floppy disc = save.floppy; disc.previousDisc != null; disc = disc.previousDisc)
        {
            if (disc.previousDisc.nextDisc != disc)
                throw new SerializationException("The snapshot chain's links disagree");
        }

        // Newest first: an undo target must turn up later in the walk, i.e. be strictly older.
        HashSet<Floppy> awaitedTargets = null;
        var knownZones = new BuildingType[8];
        for (Floppy disc = save.floppy; disc != null; disc = disc.previousDisc)
        {
            awaitedTargets?.Remove(disc);
            if (disc.mode == null || !modes.Contains(disc.mode))
                throw new SerializationException($"Unknown snapshot mode {disc.mode}");
            if (disc.undoDisc != null)
            {
                if (disc.undoDisc == disc)
                    throw new SerializationException(UNDO_TARGET_ERROR);
                (awaitedTargets ??= new HashSet<Floppy>(ReferenceEqualityComparer.Instance)).Add(disc.undoDisc);
            }
            if (disc.grid != null)
                validateGrid(disc.grid, knownZones);
            else if (disc.mode != Floppy.MODE_PAUSE)
                throw new SerializationException($"A snapshot of mode {disc.mode} has no board");
        }
        if (awaitedTargets is { Count: > 0 })
            throw new SerializationException(UNDO_TARGET_ERROR);
    }

    private const string UNDO_TARGET_ERROR = "An undo target is not an older snapshot of the chain";

    // Saves share a few zone objects among all cells; each is looked up once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void validateGrid(FloppyCell[,] grid, BuildingType[] knownZones)
    {
        int size = grid.GetLength(0);
        if (size < 1 || size > MAX_GRID_SIZE || grid.GetLength(1) != size)
            throw new SerializationException($"A board of {grid.GetLength(0)} x {grid.GetLength(1)} cells");
        foreach (var cell in grid)
        {
            if (cell == null || cell.level == null || !knownZone(cell.buildingType, knownZones))
                throw new SerializationException("A board cell has no level or an unknown zone");
        }
    }

    private static bool knownZone(BuildingType zone, BuildingType[] knownZones)
    {
        if (zone == null)
            return false;
        foreach (var known in knownZones)
        {
            if (ReferenceEquals(known, zone))
                return true;
        }
        if (zone.name == null || !BuildingType.buildingTypeMap.ContainsKey(zone.name))
            return false;
        int free = Array.IndexOf(knownZones, null);
        knownZones[free >= 0 ? free : 0] = zone;
        return true;
    }
}
