/*
 * Checks the arithmetic that turns anchors, pivot, offsets and canvas scale into pixel rectangles
 * with the origin at the lower left. The tests create their own hosts, because the screen size is
 * part of the calculation, and do so before any object is made.
 */
using System.Numerics;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The size is the anchor span times the parent's size plus sizeDelta; the pivot point sits at
    /// the anchor plus anchoredPosition. Third row: the anchor is (800, 400), the offset moves the
    /// pivot to (790, 390), and pivot (1, 1) puts the lower-left corner at (690, 340). Fourth row:
    /// 800 - 20 gives the width 780.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect on an 800 x 400 screen at scale 1
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 350, 175, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 690, 340, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 780, 360)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60, 0, 340, 800, 60)]
    public void Screen_rect_follows_anchors_pivot_and_offsets(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost(800, 400);
        var canvas = new GameObject("c").AddComponent<Canvas>();
        var go = new GameObject("r");
        go.Transform.SetParent(canvas.transform, false);
        var rt = RectTransform.Of(go);
        rt.anchorMin = new(aMinX, aMinY);
        rt.anchorMax = new(aMaxX, aMaxY);
        rt.pivot = new(pivotX, pivotY);
        rt.anchoredPosition = new(posX, posY);
        rt.sizeDelta = new(sizeX, sizeY);
        Assert.Equal(new Rect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void Reference_resolution_scales_canvas_units_and_children_nest()
    {
        using var host = new HeadlessHost(2160, 3840);
        var canvas = new GameObject("c").AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        Assert.Equal(2f, canvas.scaleFactor, 4);

        var panel = new GameObject("panel");
        panel.Transform.SetParent(canvas.transform, false);
        RectTransform.Of(panel).Stretch(left: 100, bottom: 200, right: 100, top: 200);
        var button = new GameObject("button");
        button.Transform.SetParent(panel.Transform, false);
        // Place uses its first argument as both anchor and pivot, so scaling the button keeps its
        // lower-right corner fixed.
        RectTransform.Of(button).Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 100));
        button.Transform.localScale = new Vector3(0.5f, 0.5f, 1);

        Assert.Equal(new Rect(200, 400, 1760, 3040), RectTransform.Of(panel).ScreenRect);
        // Anchored at the panel's lower-right, 20 px in, 600 x 200 px halved about its pivot (the same corner).
        Assert.Equal(new Rect(1640, 420, 300, 100), RectTransform.Of(button).ScreenRect);

        host.SetScreenSize(1080, 2400); // taller phone: width and height ratios blend on a log scale
        // The ratios are 1080/1080 = 1 and 2400/1920 = 1.25; halfway on a log scale is the square
        // root of their product, about 1.118.
        Assert.Equal(MathF.Sqrt(2400f / 1920f), canvas.scaleFactor, 4);
        canvas.screenMatchMode = ScreenMatchMode.Expand; // the whole layout fits
        Assert.Equal(1f, canvas.scaleFactor, 4);
        // Shrink takes the larger ratio, 1.25, where Expand took the smaller, 1.
        canvas.screenMatchMode = ScreenMatchMode.Shrink;
        Assert.Equal(1.25f, canvas.scaleFactor, 4);
    }
}
