/*
 * Tests how input becomes moves. Swipes, arrow keys and the space bar are sent through the host to
 * PlayfieldManager, and the outcome is read from the grid, its snapshots and the queue in
 * cachedMove. Directions are numbers shared by swipes, queue and snapshots: 0 down, 1 right, 2 up,
 * 3 left. The last test watches the demonstration restart a blocked board by itself.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Playfield;

namespace Quorvane.Game.Tests.puzzle;

public class PlayfieldManagerTests
{
    /// <summary>
    /// Each row gives dx, dy and the expected direction, with -1 for no move. The signs of the two
    /// axes choose the direction, and both distances must be greater than 20, so 21 is the smallest
    /// whole number that counts.
    /// </summary>
    public static TheoryData<float, float, int> Swipes => new()
    {
        { 30, 30, 1 },
        { -30, 30, 2 },
        { 30, -30, 0 },
        { -30, -30, 3 },
        { 100, 15, -1 },   // both axes must pass the threshold
        { 20, 30, -1 },    // exactly 20 is not enough
        { 30, 20, -1 },
        { 21, -21, 0 },
        { 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void diagonal_swipes_map_to_board_directions(float dx, float dy, int direction)
    {
        Assert.Equal(direction, PlayfieldManager.swipeDirection(new Vector2(dx, dy)));
    }

    [Fact]
    public void a_swipe_up_and_to_the_right_slides_the_board_towards_x_max()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place(". . . . / 2 . . . / . . . . / . . . .");

        var from = s.boardCentre;
        s.host.Step(s.host.Swipe(from, from + new Vector2(60, 60)));
        s.settle();

        // The building starts at x 0, y 1 and slides along its row to x 3. The new one is added
        // after the slide, so it cannot block the way.
        Assert.NotNull(s.grid.grid[3, 1].tile);
        Assert.Equal(2, s.grid.grid[3, 1].tile.value.getValue());
        Assert.Equal(Floppy.MODE_NEW, s.grid.lastStep.mode);
        Assert.Equal(Floppy.MODE_MOVE, s.grid.lastStep.previousDisc.mode);
    }

    [Fact]
    public void arrow_keys_move_and_space_adds_a_building()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place(". . . . / . 2 . . / . . . . / . . . .");

        s.press(KeyCode.UpArrow);
        s.settle();
        // Up leads to the highest y: the building goes from (1, 1) to (1, 3).
        Assert.Equal(2, s.grid.grid[1, 3].tile.value.getValue());
        Assert.Null(s.grid.grid[1, 1].tile);

        // the new building may join the row, so only the far cell is certain
        s.press(KeyCode.LeftArrow);
        s.settle();
        Assert.NotNull(s.grid.grid[0, 3].tile);
        // The newest snapshot is the added building, so the move is one link back. The fourth
        // field of its text holds the direction, 3 for left.
        Assert.Equal("3", s.grid.lastStep.previousDisc.blah.Split('|')[3]);

        int before = s.grid.getAvailableCells().Count;
        s.press(KeyCode.Space);
        s.settle();
        Assert.Equal(before - 1, s.grid.getAvailableCells().Count);
        Assert.Equal(Floppy.MODE_NEW, s.grid.lastStep.mode);
        long total = 0;
        // An empty cell has no tile and counts as 0, so the sum covers the buildings alone and
        // must equal the population shown.
        foreach (var c in s.grid.grid) total += c.tile?.value.getValue() ?? 0;
        Assert.Equal(total.ToString(), GameSession.text("HudCanvas", "TopBar/PopulationPanel/Value").text);
    }

    [Fact]
    public void a_touch_that_starts_on_a_button_never_starts_a_swipe()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place(". . . . / 2 . . . / . . . . / . . . .");
        // An offset of (-60, -60) is long enough on both axes to count as direction 3, so the
        // starting point on the button is what must rule the swipe out.
        var menu = GameSession.button("SettingsButton").gameObject.GetComponent<Quorvane.Engine.UI.RectTransform>().ScreenRect.center;

        s.host.Step(s.host.Swipe(menu, menu + new Vector2(-60, -60)));
        s.settle();

        Assert.False(s.playfield.touchStart);
        Assert.NotNull(s.grid.grid[0, 1].tile);
    }

    [Fact]
    public void moves_made_during_an_animation_queue_up_to_five_and_play_oldest_first_once_each()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place("2 . . . / . . . . / . . . . / . . . .");

        // Keys are pressed and released step by step without settling, so that the first slide is
        // still running when the next keys arrive.
        s.host.KeyDown(KeyCode.RightArrow);
        s.host.Step();
        s.host.KeyUp(KeyCode.RightArrow);
        s.host.Step();
        Assert.True(s.grid.isMoving());

        var keys = new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow };
        foreach (var key in keys)
        {
            s.host.KeyDown(key);
            s.host.Step();
            s.host.KeyUp(key);
            s.host.Step();
        }
        Assert.True(s.grid.isMoving());
        // Six keys were pressed but five are kept: up, left, down, right, up. The sixth, left,
        // finds the queue full and is dropped; the older entries are not pushed out.
        Assert.Equal(new List<int> { 2, 3, 0, 1, 2 }, s.playfield.cachedMove);

        // each finished animation releases the oldest queued move
        var expected = new List<int> { 2, 3, 0, 1, 2 };
        while (expected.Count > 0)
        {
            Assert.True(s.host.StepUntil(() => !s.grid.isMoving(), 240));
            // The queue is read one step after the movement stops, when exactly one move has been
            // taken from its front.
            s.host.Step();
            expected.RemoveAt(0);
            Assert.Equal(expected, s.playfield.cachedMove);
        }
    }

    [Fact]
    public void the_demonstration_restarts_a_board_that_cannot_move()
    {
        using var s = new GameSession();
        s.toMainMenu();
        // A full chequerboard of 2s and 4s has no equal neighbours, so no move is possible.
        s.place("2 4 2 4 / 4 2 4 2 / 2 4 2 4 / 4 2 4 2");
        // Starts the waiting time now, so the step counts below are measured from this point.
        s.playfield.lastAutoPlayTime = Time.time;

        s.host.Step((int)(1.2f * 60));
        // After 72 steps the board is still full. The restart must come within the next 30 steps,
        // that is by step 102.
        Assert.Equal(16, 16 - s.grid.getAvailableCells().Count);

        s.host.Step(30);
        Assert.Equal(15, s.grid.getAvailableCells().Count);
        Assert.Equal(Floppy.MODE_NEW, s.grid.lastStep.mode);
        Assert.Equal(Floppy.MODE_PAUSE, s.grid.lastStep.previousDisc.mode);
    }
}
