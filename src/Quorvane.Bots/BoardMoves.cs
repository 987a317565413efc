namespace Quorvane.Bots;

/// <summary>
/// The neighbour's board strategy: of the swipes that change the board, the one that leaves the most free
/// cells (merges first), ties broken towards down and left so that big buildings gather in one corner.
/// </summary>
public static class BoardMoves
{
    /// <summary>Direction codes of the board (0 down, 1 right, 2 up, 3 left) in order of preference on a tie.</summary>
    static readonly int[] Preference = [0, 3, 1, 2];
    static readonly (int Dx, int Dy)[] Vectors = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>The chosen direction for a board of levels (0 = empty) indexed [x, y]; -1 when no swipe changes it.</summary>
    public static int Choose(long[,] levels, long cap)
    {
        int best = -1, bestFree = -1;
        foreach (int direction in Preference)
        {
            var (moved, free) = Slide(levels, direction, cap);
            if (moved && free > bestFree) (best, bestFree) = (direction, free);
        }
        return best;
    }

    /// <summary>Whether the swipe changes the board, and the free cells after it (before a new building).</summary>
    public static (bool Moved, int Free) Slide(long[,] levels, int direction, long cap)
    {
        int n = levels.GetLength(0);
        var board = (long[,])levels.Clone();
        var mergedHere = new bool[n, n];
        var (dx, dy) = Vectors[direction];
        bool moved = false;
        foreach (int x in Traversal(n, dx))
            foreach (int y in Traversal(n, dy))
            {
                long level = board[x, y];
                if (level == 0) continue;
                int fx = x, fy = y;
                while (Inside(n, fx + dx, fy + dy) && board[fx + dx, fy + dy] == 0) (fx, fy) = (fx + dx, fy + dy);
                int nx = fx + dx, ny = fy + dy;
                board[x, y] = 0;
                if (Inside(n, nx, ny) && board[nx, ny] == level && !mergedHere[nx, ny] && level < cap)
                {
                    board[nx, ny] = level * 2;
                    mergedHere[nx, ny] = true;
                    moved = true;
                }
                else
                {
                    board[fx, fy] = level;
                    if (fx != x || fy != y) moved = true;
                }
            }
        int free = 0;
        foreach (long l in board) if (l == 0) free++;
        return (moved, free);
    }

    static bool Inside(int n, int x, int y) => x >= 0 && y >= 0 && x < n && y < n;

    static IEnumerable<int> Traversal(int n, int delta) =>
        delta == 1 ? Enumerable.Range(0, n).Reverse() : Enumerable.Range(0, n);
}
