using System.Globalization;
using Quorvane.Lambda.Model;

namespace Quorvane.Replay
{
    /// <summary>A board as the backend verified it: level and zone per cell, indexed [x, y].</summary>
    public sealed class ReplayBoard
    {
        public readonly int size;
        public readonly long[,] levels;
        public readonly BuildingType[,] zones;
        public readonly long total;

        ReplayBoard(int size, long[,] levels, BuildingType[,] zones)
        {
            this.size = size;
            this.levels = levels;
            this.zones = zones;
            long sum = 0;
            foreach (long level in levels) sum += level;
            total = sum;
        }

        /// <summary>Reads the cells row by row (y outer), "" for an empty cell, else zone code and level; null when malformed.</summary>
        public static ReplayBoard parse(string text, int size)
        {
            if (text == null || size <= 0) return null;
            string[] cells = text.Split(',');
            if (cells.Length != size * size) return null;
            var levels = new long[size, size];
            var zones = new BuildingType[size, size];
            for (int i = 0; i < cells.Length; i++)
            {
                int x = i % size, y = i / size;
                zones[x, y] = BuildingType.RESIDENTIAL;
                string c = cells[i];
                if (c.Length == 0) continue;
                if (c.Length < 2 || !BuildingType.buildingTypeMap.TryGetValue(c.Substring(0, 1), out var zone)
                    || !long.TryParse(c.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long level) || level <= 0)
                    return null;
                levels[x, y] = level;
                zones[x, y] = zone;
            }
            return new ReplayBoard(size, levels, zones);
        }

        /// <summary>The board as a snapshot's board copy, which the board controller rebuilds from.</summary>
        public FloppyCell[,] toFloppyGrid()
        {
            var grid = new FloppyCell[size, size];
            for (int x = 0; x < size; x++)
                for (int y = 0; y < size; y++)
                    grid[x, y] = new FloppyCell(new SecureInt(levels[x, y]), zones[x, y]);
            return grid;
        }

        /// <summary>True when the board controller's cells hold exactly these buildings.</summary>
        public bool matches(Cell[,] grid)
        {
            if (grid == null || grid.GetLength(0) != size || grid.GetLength(1) != size) return false;
            for (int x = 0; x < size; x++)
                for (int y = 0; y < size; y++)
                {
                    var tile = grid[x, y]?.tile;
                    long level = tile == null ? 0 : tile.value.getValue();
                    if (level != levels[x, y]) return false;
                    if (level > 0 && !tile.buildingType.Equals(zones[x, y])) return false;
                }
            return true;
        }
    }

    /// <summary>One verified record: "M" with its direction, "N" with its cell and level, "U" or "D"; and the board after it.</summary>
    public sealed class ReplayStep
    {
        public char mode;
        public int direction, x, y;
        public long level;
        public ReplayBoard after;

        /// <summary>Reads "M|d", "N|x|y|level", "U" or "D"; null when malformed.</summary>
        public static ReplayStep parse(string text, ReplayBoard after, int size)
        {
            if (string.IsNullOrEmpty(text) || after == null) return null;
            string[] parts = text.Split('|');
            var step = new ReplayStep { mode = parts[0].Length == 1 ? parts[0][0] : '?', after = after };
            switch (step.mode)
            {
                case 'M':
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out step.direction) || step.direction > 3) return null;
                    return step;
                case 'N':
                    if (parts.Length != 4 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out step.x)
                        || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out step.y)
                        || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out step.level)
                        || step.x >= size || step.y >= size) return null;
                    return step;
                case 'U':
                case 'D':
                    return parts.Length == 1 ? step : null;
                default:
                    return null;
            }
        }
    }

    /// <summary>
    /// One side's chain as it is watched, move by move: a move is a player's record (a slide, an undo, a delete) with
    /// the new building that followed it. New buildings before the first move belong to the starting board.
    /// </summary>
    public sealed class ReplayChainData
    {
        public string userID = "", displayName = "";
        public int gridSize;
        public ReplayBoard start;
        public readonly List<ReplayStep> steps = new List<ReplayStep>();
        /// <summary>Index into <see cref="steps"/> of each move's first record.</summary>
        public readonly List<int> moveStarts = new List<int>();
        public int stepCount;
        public bool failed;

        public bool complete => failed || steps.Count >= stepCount;

        public int moveCount => moveStarts.Count;

        /// <summary>Adds a page from the backend; a page that does not continue the chain, or a malformed one, ends it.</summary>
        public void add(ReplayChain page)
        {
            if (page == null || failed) return;
            if (start == null)
            {
                userID = page.userID ?? "";
                displayName = page.displayName ?? "";
                gridSize = page.gridSize;
                start = ReplayBoard.parse(page.startBoard, gridSize);
                if (start == null)
                {
                    failed = true;
                    return;
                }
            }
            stepCount = page.stepCount;
            if (page.from != steps.Count || page.steps == null || page.boards == null || page.steps.Count != page.boards.Count)
            {
                failed = true;
                return;
            }
            for (int i = 0; i < page.steps.Count; i++)
            {
                var step = ReplayStep.parse(page.steps[i], ReplayBoard.parse(page.boards[i], gridSize), gridSize);
                if (step == null)
                {
                    failed = true;
                    return;
                }
                if (step.mode != 'N') moveStarts.Add(steps.Count);
                steps.Add(step);
            }
        }

        /// <summary>The board once <paramref name="moves"/> moves have been made (the start for 0; the last board beyond the end).</summary>
        public ReplayBoard boardAfter(int moves)
        {
            if (moves <= 0 || moveStarts.Count == 0) return leadingBoard();
            if (moves >= moveStarts.Count) return steps[steps.Count - 1].after;
            return steps[moveStarts[moves] - 1].after;
        }

        /// <summary>The starting board with the new buildings recorded before the first move.</summary>
        public ReplayBoard leadingBoard()
        {
            int leading = moveStarts.Count > 0 ? moveStarts[0] : steps.Count;
            return leading == 0 ? start : steps[leading - 1].after;
        }

        /// <summary>The records of move <paramref name="move"/> (0-based).</summary>
        public IEnumerable<ReplayStep> stepsOf(int move)
        {
            int end = move + 1 < moveStarts.Count ? moveStarts[move + 1] : steps.Count;
            for (int i = moveStarts[move]; i < end; i++) yield return steps[i];
        }

        /// <summary>
        /// The side's score after each number of moves, 0 to <see cref="moveCount"/>: the best board total reached so
        /// far, as a challenge counts a side's best verified board.
        /// </summary>
        public long[] scores()
        {
            var result = new long[moveCount + 1];
            long best = start?.total ?? 0;
            int next = 0;
            for (int moves = 0; moves <= moveCount; moves++)
            {
                int end = moves < moveCount ? moveStarts[moves] : steps.Count;
                for (; next < end; next++) best = Math.Max(best, steps[next].after.total);
                result[moves] = best;
            }
            return result;
        }
    }
}
