/*
 * Fills shapes pixel by pixel, with every write going through dot, which clips to the texture and
 * forces full opacity. Shapes may therefore hang over an edge, and a translucent colour comes out
 * solid. Callers apply the texture themselves after the last shape.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>Opaque shapes painted into a code-drawn texture; pixels outside the texture are skipped.</summary>
public static class PixelPaint
{
    public static void dot(Texture2D t, int x, int y, Color c)
    {
        if (x >= 0 && y >= 0 && x < t.width && y < t.height) t.SetPixel(x, y, c.WithAlpha(1f));
    }

    public static void rect(Texture2D t, int x, int y, int w, int h, Color c)
    {
        // A width or height of zero or less paints nothing.
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                dot(t, i, j, c);
    }

    public static void circle(Texture2D t, int cx, int cy, int r, Color c)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r) dot(t, cx + x, cy + y, c);
    }

    public static void triangle(Texture2D t, int x0, int y0, int x1, int y1, int x2, int y2, Color c)
    {
        int minX = Math.Min(x0, Math.Min(x1, x2)), maxX = Math.Max(x0, Math.Max(x1, x2));
        int minY = Math.Min(y0, Math.Min(y1, y2)), maxY = Math.Max(y0, Math.Max(y1, y2));
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                float d0 = edge(x0, y0, x1, y1, x, y), d1 = edge(x1, y1, x2, y2, x, y), d2 = edge(x2, y2, x0, y0, x, y);
                // A pixel is outside only if the edge values have mixed signs, so corners may be
                // given in either turning order and pixels on an edge are painted.
                bool negative = d0 < 0 || d1 < 0 || d2 < 0, positive = d0 > 0 || d1 > 0 || d2 > 0;
                if (!(negative && positive)) dot(t, x, y, c);
            }
        }
    }

    /// <summary>
    /// Cross product: zero on the line through a and b, with opposite signs on its two sides.
    /// </summary>
    static float edge(int ax, int ay, int bx, int by, int x, int y) => (bx - ax) * (y - ay) - (by - ay) * (x - ax);
}
