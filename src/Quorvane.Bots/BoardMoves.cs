namespace Quorvane.Bots;

/// <summary>
/// The neighbour's board strategy, that of a fair player who looks one building ahead: for each swipe that changes the
/// board, the free cells it can keep after the next building (averaged over where that building may appear, 2 or 4,
/// and the best swipe after it), with a point for keeping the biggest building in the corner at (0, 0). Ties go
/// towards down and left. Boards it plays end, on average, at a total of about 1,200 (largest building 512 or 1024).
/// </summary>
public static class BoardMoves
{
    /// <summary>Direction codes of the board (0 down, 1 right, 2 up, 3 left) in order of preference on a tie.</summary>
    static readonly int[] Preference = [0, 3, 1, 2];
    static readonly (int Dx, int Dy)[] Vectors = [(0, -1), (1, 0), (0, 1), (-1, 0)];
    /// <summary>Value of a board on which no swipe is left: far below any other.</summary>
    const double Stuck = -1000;

    /// <summary>The chosen direction for a board of levels (0 = empty) indexed [x, y]; -1 when no swipe changes it.</summary>
    public static int Choose(long[,] levels, long cap)
    {
        int best = -1;
        double bestValue = double.NegativeInfinity;
        foreach (int direction in Preference)
        {
            var (moved, after) = Slide(levels, direction, cap);
            if (!moved) continue;
            double value = NextBuilding(after, cap);
            if (value > bestValue) (best, bestValue) = (direction, value);
        }
        return best;
    }

    /// <summary>The expected value of a board after its next building (level 2 nine times in ten, else 4).</summary>
    static double NextBuilding(long[,] board, long cap)
    {
        int n = board.GetLength(0), free = 0;
        double sum = 0;
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                if (board[x, y] != 0) continue;
                free++;
                board[x, y] = 2;
                sum += 0.9 * BestSwipe(board, cap);
                board[x, y] = 4;
                sum += 0.1 * BestSwipe(board, cap);
                board[x, y] = 0;
            }
        return free == 0 ? Score(board) : sum / free;
    }

    static double BestSwipe(long[,] board, long cap)
    {
        double best = Stuck + Score(board);
        foreach (int direction in Preference)
        {
            var (moved, after) = Slide(board, direction, cap);
            if (moved) best = Math.Max(best, Score(after));
        }
        return best;
    }

    static double Score(long[,] board)
    {
        int free = 0;
        long top = 0;
        foreach (long l in board)
        {
            if (l == 0) free++;
            top = Math.Max(top, l);
        }
        return free + (board[0, 0] == top ? 1 : 0);
    }

    /// <summary>Whether the swipe changes the board, and the board after it (before a new building).</summary>
    public static (bool Moved, long[,] After) Slide(long[,] levels, int direction, long cap)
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
                if (Inside(n, nx, ny) && board[nx, ny] == level && !mergedHere[nx, ny] && level < cap && level < 4096)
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
        return (moved, board);
    }

    static bool Inside(int n, int x, int y) => x >= 0 && y >= 0 && x < n && y < n;

    static IEnumerable<int> Traversal(int n, int delta) =>
        delta == 1 ? Enumerable.Range(0, n).Reverse() : Enumerable.Range(0, n);
}
