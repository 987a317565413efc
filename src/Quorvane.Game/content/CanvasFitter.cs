using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Content;

/// <summary>
/// Scales a canvas so the whole phone-shaped reference layout fits the window: by width on
/// screens narrower than the reference, by height on wider ones (landscape windows).
/// </summary>
public class CanvasFitter : Component
{
    Canvas canvas;

    protected override void Awake()
    {
        canvas = gameObject.GetComponent<Canvas>();
        fit();
    }

    protected override void Update() => fit();

    /// <summary>Wider than tall: screens lay their panels out beside the board or map (<see cref="LandscapePlacement"/>).</summary>
    public static bool isLandscape() => Screen.width > Screen.height;

    void fit()
    {
        if (canvas == null || Screen.height <= 0) return;
        float aspect = (float)Screen.width / Screen.height;
        float reference = UiKit.REFERENCE.X / UiKit.REFERENCE.Y;
        canvas.matchWidthOrHeight = aspect < reference ? 0f : 1f;
    }
}
