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

    public static void validate(LocalSaveGameV1x0 save)
    {
        if (save.highestTotalLevel == null || save.highestUnlockLevel == null)
            throw new SerializationException("The game save has no scores");
        if (save.floppy == null)
            return;
        if (save.floppy.nextDisc != null)
            throw new SerializationException("The newest snapshot has a newer neighbour");

        // Position of each snapshot, oldest 0; walking previousDisc must end without a cycle.
        var position = new Dictionary<Floppy, int>(ReferenceEqualityComparer.Instance);
        var newestFirst = new List<Floppy>();
        for (Floppy disc = save.floppy; disc != null; disc = disc.previousDisc)
        {
            if (!position.TryAdd(disc, 0))
                throw new SerializationException("The snapshot chain is a cycle");
            if (disc.previousDisc != null && disc.previousDisc.nextDisc != disc)
                throw new SerializationException("The snapshot chain's links disagree");
            newestFirst.Add(disc);
        }
        for (int i = 0; i < newestFirst.Count; i++)
            position[newestFirst[i]] = newestFirst.Count - 1 - i;

        foreach (var disc in newestFirst)
        {
            if (disc.mode == null || !modes.Contains(disc.mode))
                throw new SerializationException($"Unknown snapshot mode {disc.mode}");
            if (disc.undoDisc != null
                && (!position.TryGetValue(disc.undoDisc, out int target) || target >= position[disc]))
                throw new SerializationException("An undo target is not an older snapshot of the chain");
            if (disc.grid != null)
                validateGrid(disc.grid);
            else if (disc.mode != Floppy.MODE_PAUSE)
                throw new SerializationException($"A snapshot of mode {disc.mode} has no board");
        }
    }

    private static void validateGrid(FloppyCell[,] grid)
    {
        int size = grid.GetLength(0);
        if (size < 1 || size > MAX_GRID_SIZE || grid.GetLength(1) != size)
            throw new SerializationException($"A board of {grid.GetLength(0)} x {grid.GetLength(1)} cells");
        foreach (var cell in grid)
        {
            if (cell == null || cell.level == null || cell.buildingType == null
                || cell.buildingType.name == null || !BuildingType.buildingTypeMap.ContainsKey(cell.buildingType.name))
                throw new SerializationException("A board cell has no level or an unknown zone");
        }
    }
}
