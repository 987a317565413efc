/*
 * Holds surface size and density, which change only through SetSize.
 */
namespace Quorvane.Engine;

/// <summary>Size of the host's drawing surface in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;
    public float Dpi { get; private set; } = 160f;

    public void SetSize(int width, int height, float dpi = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        Width = width;
        Height = height;
        // Zero or less keeps the earlier density: a first SetSize(800, 600) leaves it at 160.
        if (dpi > 0) Dpi = dpi;
    }
}
