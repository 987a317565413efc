namespace Quorvane.Game.Tests.puzzle;

public class MoveRulesTests
{
    // direction codes: 0 = (0,-1) towards y = 0, 1 = towards x = max, 2 = towards y = max, 3 = towards x = 0
    public static TheoryData<string, int, long, string, bool> Moves => new()
    {
        // each building merges at most once per move
        { "2 2 2 2 / . . . . / . . . . / . . . .", 3, 4096, "4 4 . . / . . . . / . . . . / . . . .", true },
        { "2 2 4 . / . . . . / . . . . / . . . .", 3, 4096, "4 4 . . / . . . . / . . . . / . . . .", true },
        // the traversal starts at the side the move goes to
        { "4 . 4 4 / . . . . / . . . . / . . . .", 1, 4096, ". . 4 8 / . . . . / . . . . / . . . .", true },
        { "2 2 2 . / . . . . / . . . . / . . . .", 1, 4096, ". . 2 4 / . . . . / . . . . / . . . .", true },
        // columns: towards y = 0 and y = max
        { "2 . . . / 2 . . . / 4 . . . / 4 . . .", 0, 4096, "4 . . . / 8 . . . / . . . . / . . . .", true },
        { "2 . . . / . . . . / 2 . . . / 8 . . .", 2, 4096, ". . . . / . . . . / 4 . . . / 8 . . .", true },
        // level caps: the user's cap and the largest level
        { "2048 2048 . . / . . . . / . . . . / . . . .", 3, 2048, "2048 2048 . . / . . . . / . . . . / . . . .", false },
        { "1024 1024 . . / . . . . / . . . . / . . . .", 3, 2048, "2048 . . . / . . . . / . . . . / . . . .", true },
        { ". 4096 4096 . / . . . . / . . . . / . . . .", 3, 4096, "4096 4096 . . / . . . . / . . . . / . . . .", true },
        { "4096 4096 . . / . . . . / . . . . / . . . .", 3, 4096, "4096 4096 . . / . . . . / . . . . / . . . .", false },
        // zone priority: military over factory over farm over residential
        { "M8 R8 . . / . . . . / . . . . / . . . .", 3, 4096, "M16 . . . / . . . . / . . . . / . . . .", true },
        { "R8 M8 . . / . . . . / . . . . / . . . .", 3, 4096, "M16 . . . / . . . . / . . . . / . . . .", true },
        { "I8 F8 . . / . . . . / . . . . / . . . .", 3, 4096, "I16 . . . / . . . . / . . . . / . . . .", true },
        { "F4 F4 . . / . . . . / . . . . / . . . .", 3, 4096, "F8 . . . / . . . . / . . . . / . . . .", true },
        // nothing can slide or merge
        { "2 4 . . / 8 . . . / 4 2 . . / . . . .", 3, 4096, "2 4 . . / 8 . . . / 4 2 . . / . . . .", false },
        // different levels never merge; a 6 x 6 row
        { "2 . 4 . 2 2 / . . . . . . / . . . . . . / . . . . . . / . . . . . . / . . . . . .", 3, 4096,
          "2 4 4 . . . / . . . . . . / . . . . . . / . . . . . . / . . . . . . / . . . . . .", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void slide_moves_and_merges_as_the_rules_say(string before, int direction, long cap, string after, bool moved)
    {
        var grid = BoardText.parse(before);
        int size = grid.GetLength(0);
        var highest = new SecureInt(0);
        var unlock = new SecureInt(0);
        MoveRules.prepareTiles(grid, size);

        var outcome = MoveRules.slide(grid, size, direction, cap, ref highest, ref unlock);

        Assert.Equal(after, BoardText.format(grid));
        Assert.Equal(moved, outcome.moved);
    }

    [Fact]
    public void a_merged_building_records_its_sources_and_they_slide_onto_its_cell()
    {
        var grid = BoardText.parse("2 . 2 . / . . . . / . . . . / . . . .");
        var moving = grid[2, 0].tile;
        var resting = grid[0, 0].tile;
        var highest = new SecureInt(0);
        var unlock = new SecureInt(0);
        MoveRules.prepareTiles(grid, 4);

        var outcome = MoveRules.slide(grid, 4, 3, 4096, ref highest, ref unlock);

        var merged = Assert.Single(outcome.merged);
        Assert.Same(merged, grid[0, 0].tile);
        Assert.Equal(new[] { moving, resting }, merged.mergedFrom);
        Assert.Equal(grid[0, 0].position, moving.position);
        Assert.Null(grid[2, 0].tile);
    }

    public static TheoryData<long, long, int, long, long> MergeTypes => new()
    {
        // highestLevel, highestUnlockLevel before; mergedType; highestLevel, highestUnlockLevel after (merging 4 + 4)
        { 0, 0, 2, 8, 8 },       // a new highest level that also unlocks: 2 wins
        { 0, 16, 1, 8, 16 },     // new highest level on this board, already unlocked before
        { 8, 16, 0, 8, 16 },     // nothing new
        { 16, 4, 2, 16, 16 },    // the unlock catches up with an older highest level without a new highest
    };

    [Theory]
    [MemberData(nameof(MergeTypes))]
    public void merge_type_follows_highest_and_unlock_levels(long highestBefore, long unlockBefore, int mergedType, long highestAfter, long unlockAfter)
    {
        var grid = BoardText.parse("4 4 / . .");
        var highest = new SecureInt(highestBefore);
        var unlock = new SecureInt(unlockBefore);
        MoveRules.prepareTiles(grid, 2);

        var outcome = MoveRules.slide(grid, 2, 3, 4096, ref highest, ref unlock);

        Assert.Equal(mergedType, outcome.merged[0].mergedType);
        Assert.Equal(highestAfter, highest.getValue());
        Assert.Equal(unlockAfter, unlock.getValue());
    }

    public static TheoryData<string, long, bool> GameOvers => new()
    {
        { "2 4 / 4 2", 4096, true },
        { "2 4 / . 2", 4096, false },                 // an empty cell
        { "2 2 / 4 8", 4096, false },                 // a merge is possible
        { "2 2 / 4 8", 2, true },                     // without game data the cap of the test is 2
        { "4 4 / 2 8", 2, false },
        { "4096 4096 / 2 8", 4096, true },            // 4096 never merges
        { "2048 2048 / 2 8", 2048, true },            // equal to the user's cap
        { "4096 4096 / 2 8", 2048, true },
        { "8 4 2 / 4 8 4 / 2 4 8", 4096, true },
        { "8 4 2 / 4 8 4 / 2 4 4", 4096, false },     // vertical neighbours
    };

    [Theory]
    [MemberData(nameof(GameOvers))]
    public void game_over_only_when_nothing_can_change(string board, long cap, bool over)
    {
        var grid = BoardText.parse(board);
        Assert.Equal(over, MoveRules.isGameOver(grid, grid.GetLength(0), cap));
    }

    [Fact]
    public void an_empty_board_size_is_over()
    {
        Assert.True(MoveRules.isGameOver(new Cell[0, 0], 0, 4096));
    }

    [Fact]
    public void levels_above_the_cap_count_as_mergeable_in_the_test_but_do_not_merge()
    {
        var grid = BoardText.parse("2048 2048 / 2 8");
        var highest = new SecureInt(0);
        var unlock = new SecureInt(0);
        Assert.False(MoveRules.isGameOver(grid, 2, 1024));

        MoveRules.prepareTiles(grid, 2);
        var outcome = MoveRules.slide(grid, 2, 3, 1024, ref highest, ref unlock);

        Assert.False(outcome.moved);
        Assert.Equal("2048 2048 / 2 8", BoardText.format(grid));
    }
}
