namespace Quorvane.Server.World.Rules;

/// <summary>
/// The shape of a choice of enemy land to attack: it fits a 4 x 4 square, and every chosen cell reaches the attacker's
/// own land of the area (any of their cities) through chosen cells.
/// </summary>
public static class AttackChoice
{
    public const int Extent = 4;
    static readonly (int Dx, int Dy)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    public static bool Within(IReadOnlyCollection<(int X, int Y)> targets) =>
        targets.Count == 0
        || (targets.Max(t => t.X) - targets.Min(t => t.X) < Extent && targets.Max(t => t.Y) - targets.Min(t => t.Y) < Extent);

    /// <param name="ownedByUser">Whether the area cell at a position belongs to the attacker (false outside the area).</param>
    public static bool Connected(IReadOnlyCollection<(int X, int Y)> targets, Func<(int X, int Y), bool> ownedByUser)
    {
        var chosen = targets.ToHashSet();
        var connected = new HashSet<(int, int)>();
        var queue = new Queue<(int X, int Y)>();
        foreach (var t in targets)
            if (Sides.Any(s => ownedByUser((t.X + s.Dx, t.Y + s.Dy))) && connected.Add(t)) queue.Enqueue(t);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (dx, dy) in Sides)
                if (chosen.Contains((x + dx, y + dy)) && connected.Add((x + dx, y + dy))) queue.Enqueue((x + dx, y + dy));
        }
        return connected.Count == chosen.Count;
    }
}
