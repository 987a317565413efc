/*
 * Checks scrolling, masking and the choice between drag and click in a ScrollRect. List builds the
 * same ten-row view for both tests; rows record their index when clicked. Content is 1000 px high
 * in a 300 px viewport, so it can move by 700 px, and a normalised position of 1 is the top.
 */
using System.Numerics;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class ScrollRectTests : UiFixture
{
    // A 300 px high viewport at y 100..400 with ten 100 px rows stacked by a layout group.
    (ScrollRect scroll, List<Button> rows, List<int> clicked) List()
    {
        var canvas = MakeCanvas();
        var view = Add<ScrollRect>(canvas, "view", 0, 100, 400, 300);
        view.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("content") { Layer = canvas.gameObject.Layer };
        content.Transform.SetParent(view.transform, false);
        // Anchor and pivot at the top left make the content grow downwards; its height starts at 0
        // and fitToContent sets it from the rows.
        RectTransform.Of(content).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 0));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.fitToContent = true;
        layout.spacing = 0;
        view.content = RectTransform.Of(content);

        var clicked = new List<int>();
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = Add<Button>(RectTransform.Of(content), "row " + i, 0, 0, 400, 100);
            // A copy per pass is needed: the handlers would otherwise share i and report 10.
            int index = i;
            row.onClick += () => clicked.Add(index);
            rows.Add(row);
        }
        // Places the rows now, so the tests can read positions before any frame has run.
        layout.SetLayout();
        return (view, rows, clicked);
    }

    [Fact]
    public void Rows_stack_from_the_top_and_rows_outside_the_mask_are_neither_drawn_nor_hit()
    {
        var (scroll, rows, clicked) = List();
        Assert.Equal(new Rect(0, 300, 400, 100), RectTransform.Of(rows[0].gameObject).ScreenRect);
        Assert.Equal(new Rect(0, 200, 400, 100), RectTransform.Of(rows[1].gameObject).ScreenRect);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);

        var drawn = EventSystem.current.DrawList().Select(g => g.gameObject.Name).ToList();
        // Row 3 spans y 0 to 100, just under the viewport, so drawing stops at row 2.
        Assert.Equal(["view", "row 0", "row 1", "row 2"], drawn);
        Tap(new Vector2(200, 50)); // row 3 lies here, below the viewport
        Assert.Empty(clicked);
        Tap(new Vector2(200, 250));
        Assert.Equal([1], clicked);
    }

    [Fact]
    public void Dragging_scrolls_within_the_content_and_does_not_click()
    {
        var (scroll, rows, clicked) = List();
        host.Step(host.Swipe(new Vector2(200, 150), new Vector2(200, 400)) + 1); // drag up 250 px
        Assert.Empty(clicked);
        Assert.Equal(new Rect(0, 550, 400, 100), RectTransform.Of(rows[0].gameObject).ScreenRect);

        // Only 450 of the 700 px are left, so this 850 px drag is clamped with row 9 resting on
        // the viewport's lower edge.
        host.Step(host.Swipe(new Vector2(200, 150), new Vector2(200, 1000), 3) + 1); // far past the end
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(new Rect(0, 100, 400, 100), RectTransform.Of(rows[9].gameObject).ScreenRect);

        scroll.verticalNormalizedPosition = 1;
        host.Scroll(new Vector2(0, -2)); // wheel down over the list: 60 px
        host.MoveMouse(new Vector2(200, 200));
        host.Step();
        Assert.Equal(360f, RectTransform.Of(rows[0].gameObject).ScreenRect.y, 2);

        // After the 60 px scroll row 1 spans y 260 to 360, so it is the row hit.
        Tap(new Vector2(200, 330)); // a small wobble-free tap still clicks
        Assert.Equal([1], clicked);
    }
}
