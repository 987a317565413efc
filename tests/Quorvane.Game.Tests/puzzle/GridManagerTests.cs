/*
 * Checks which building the offline board adds for a given draw and when it declares the game
 * over. Draws go through grid.rand, so a test puts FixedDraw or a seeded Random there before the
 * step it wants to steer. The game-over answer is compared with anyMoveChanges, which tries the
 * four directions through MoveRules on copies of the board. xUnit builds a new instance for each
 * test case, so each one gets its own host and disposes it.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>A bare offline board (no signed-in user, no game data) in a headless host.</summary>
public sealed class GridManagerTests : IDisposable
{
    readonly HeadlessHost host = new(320, 480);

    public void Dispose() => host.Dispose();

    /// <summary>Draws the given double for the new building's level and the first free cell.</summary>
    sealed class FixedDraw(double level) : Random
    {
        public override int Next(int minValue, int maxValue) => minValue;
        public override double NextDouble() => level;
    }

    [Theory]
    [InlineData(0.0, 2)]
    [InlineData(0.8999999999999999, 2)]
    [InlineData(0.9, 4)]
    [InlineData(0.9999999999999999, 4)]
    public void a_new_building_is_level_4_from_a_draw_of_0_9_up(double draw, long level)
    {
        var grid = new GameObject("Board").AddComponent<GridManager>();
        grid.setupGrids(4);
        grid.rand = new FixedDraw(draw);
        var tile = grid.addRandomTile(false);
        Assert.Equal(level, tile.value.getValue());
        // Next returns its lower bound, so on an empty board the building lands at [0, 0]; the
        // newest record must already show it there.
        Assert.Equal(level, grid.lastStep.grid[0, 0].level.getValue());
    }

    /// <summary>True when some direction would change the board, tried on a copy with the offline cap.</summary>
    static bool anyMoveChanges(Cell[,] grid)
    {
        for (int d = 0; d < 4; d++)
        {
            // slide changes the cells it is given, so each direction needs a fresh copy, made by
            // way of text; the live board stays as it was.
            var copy = BoardText.parse(BoardText.format(grid));
            var highest = new SecureInt(0);
            var unlock = new SecureInt(0);
            MoveRules.prepareTiles(copy, copy.GetLength(0));
            if (MoveRules.slide(copy, copy.GetLength(0), d, Constants.MAX_SUPPORTED_TILE_VALUE, ref highest, ref unlock).moved) return true;
        }
        return false;
    }

    [Fact]
    public void offline_a_full_board_with_only_a_level_2_pair_is_not_over()
    {
        var grid = new GameObject("Board").AddComponent<GridManager>();
        grid.setupGrids(4);
        // The two 2s that open the first row are the one pair of equal neighbours. Direction 1
        // slides that row to . 4 4 8.
        var cells = BoardText.parse("2 2 4 8 / 4 8 2 4 / 8 4 8 2 / 2 8 4 8");
        var saved = new FloppyCell[4, 4];
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                saved[x, y] = new FloppyCell(cells[x, y].tile.value, cells[x, y].tile.buildingType);
        grid.setupGridsWithExisting(saved);
        Assert.False(grid.isGameOver());
        Assert.True(grid.moveTiles(1));
    }

    [Fact]
    public void offline_random_games_end_exactly_when_no_move_changes_the_board()
    {
        var script = new Random(12);
        int ended = 0;
        for (int game = 0; game < 40; game++)
        {
            var grid = new GameObject("Board").AddComponent<GridManager>();
            // Seeded before setup, so a failing game can be replayed from its number.
            grid.rand = new Random(1000 + game);
            grid.setup(4);
            for (int move = 0; move < 3000; move++)
            {
                bool over = grid.isGameOver();
                Assert.Equal(!anyMoveChanges(grid.grid), over);
                if (over)
                {
                    ended++;
                    var board = BoardText.format(grid.grid);
                    Assert.False(grid.moveTiles(script.Next(4)));
                    Assert.Equal(board, BoardText.format(grid.grid));
                    break;
                }
                grid.moveTiles(script.Next(4));
            }
            GameObject.Destroy(grid.gameObject);
        }
        // Guards the test itself: if few games ended, the checks in the over branch would hardly
        // run.
        Assert.True(ended > 30, ended + " of 40 games ended");
    }
}
