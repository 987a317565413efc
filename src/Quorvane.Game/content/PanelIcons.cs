/*
 * Paints the panel icons into square textures and keeps each finished sprite in a static
 * dictionary for reuse. An icon method hands cached a name and a drawing delegate, and the
 * delegate runs only when that name has no sprite yet. Delegates combine PixelPaint's shapes with
 * the diamond, shield and line helpers here, and later shapes cover earlier ones. Callers share
 * the same Sprite object, so a change made to it shows wherever that icon is used.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using static Quorvane.Content.PixelPaint;
using Quorvane.Rules;

namespace Quorvane.Content;

/// <summary>
/// Small icons of the map's panels, drawn in code once per process: resources, city types, the
/// notification bell, edit and jump links, and win and loss marks.
/// </summary>
public static class PanelIcons
{
    /// <summary>
    /// The drawing calls use literal pixel positions for a 32-pixel square, so changing this alone
    /// does not scale the icons.
    /// </summary>
    public const int SIZE = 32;

    public static readonly Color goldColour = new Color(1f, 0.8f, 0.2f, 1f);
    public static readonly Color gemColour = new Color(0.4f, 0.9f, 0.97f, 1f);
    public static readonly Color residentialColour = new Color(0.45f, 0.72f, 0.95f, 1f);
    /// <summary>
    /// Also paints the sanctuary shield and the win tick, so a new value recolours those too.
    /// </summary>
    public static readonly Color farmColour = new Color(0.62f, 0.85f, 0.35f, 1f);
    public static readonly Color factoryColour = new Color(0.95f, 0.62f, 0.3f, 1f);
    /// <summary>
    /// Also paints the crossed strokes of the warzone and loss icons.
    /// </summary>
    public static readonly Color militaryColour = new Color(0.9f, 0.35f, 0.35f, 1f);
    static readonly Color white = new Color(0.97f, 0.98f, 1f, 1f);

    static readonly object gate = new object();
    static readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public static Sprite gold() => cached("Icons/gold", t => { circle(t, 16, 16, 13, new Color(0.8f, 0.6f, 0.1f, 1f)); circle(t, 16, 16, 10, goldColour); rect(t, 14, 9, 4, 14, new Color(0.8f, 0.6f, 0.1f, 1f)); });
    /// <summary>
    /// The inner diamond sits 2 pixels higher than the outer one: it spans y 10 to 26 inside 3 to
    /// 29, leaving a thicker dark edge below than above.
    /// </summary>
    public static Sprite gem() => cached("Icons/gem", t => { diamond(t, 16, 16, 13, new Color(0.2f, 0.6f, 0.75f, 1f)); diamond(t, 16, 18, 8, gemColour); });
    public static Sprite citizens() => cached("Icons/citizens", t => { circle(t, 16, 23, 6, residentialColour); rect(t, 8, 3, 16, 13, residentialColour); });
    /// <summary>
    /// The loop draws four stalks, at x = 7, 13, 19 and 25; the last ends flush with the soil's
    /// right edge.
    /// </summary>
    public static Sprite farm() => cached("Icons/farm", t => { rect(t, 4, 4, 24, 6, new Color(0.5f, 0.36f, 0.2f, 1f)); for (int x = 7; x <= 25; x += 6) rect(t, x, 10, 3, 16, farmColour); });
    public static Sprite factory() => cached("Icons/factory", t => { rect(t, 4, 4, 24, 14, factoryColour); rect(t, 20, 18, 5, 10, factoryColour); triangle(t, 4, 18, 12, 18, 4, 25, factoryColour); triangle(t, 12, 18, 20, 18, 12, 25, factoryColour); });
    public static Sprite military() => cached("Icons/military", t => shield(t, militaryColour));
    public static Sprite capital() => cached("Icons/capital", t => { rect(t, 5, 6, 22, 10, goldColour); triangle(t, 5, 16, 11, 16, 5, 27, goldColour); triangle(t, 13, 16, 19, 16, 16, 28, goldColour); triangle(t, 21, 16, 27, 16, 27, 27, goldColour); });
    public static Sprite warzone() => cached("Icons/warzone", t => { line(t, 5, 5, 27, 27, 3, militaryColour); line(t, 27, 5, 5, 27, 3, militaryColour); rect(t, 4, 4, 5, 5, white); rect(t, 23, 4, 5, 5, white); });
    public static Sprite sanctuary() => cached("Icons/sanctuary", t => { shield(t, farmColour); rect(t, 14, 9, 4, 14, white); rect(t, 10, 15, 12, 4, white); });
    public static Sprite bell() => cached("Icons/bell", t => { circle(t, 16, 17, 9, white); rect(t, 7, 8, 18, 9, white); rect(t, 5, 6, 22, 3, white); circle(t, 16, 4, 3, white); });
    public static Sprite edit() => cached("Icons/edit", t => { line(t, 7, 7, 24, 24, 4, goldColour); triangle(t, 4, 4, 9, 4, 4, 9, white); });
    public static Sprite launch() => cached("Icons/launch", t => { rect(t, 5, 13, 14, 6, white); triangle(t, 17, 6, 17, 26, 28, 16, white); });
    public static Sprite badge() => cached("Icons/badge", t => circle(t, 16, 16, 15, new Color(0.9f, 0.2f, 0.2f, 1f)));
    public static Sprite win() => cached("Icons/win", t => { line(t, 5, 16, 12, 8, 4, farmColour); line(t, 12, 8, 27, 25, 4, farmColour); });
    public static Sprite loss() => cached("Icons/loss", t => { line(t, 7, 7, 25, 25, 4, militaryColour); line(t, 25, 7, 7, 25, 4, militaryColour); });

    /// <summary>The city type's icon: warzone for "W", sanctuary for "S", the capital's for any other type.</summary>
    public static Sprite forCityType(string cityType) => cityType switch
    {
        CityTypes.Warzone => warzone(),
        CityTypes.Sanctuary => sanctuary(),
        _ => capital(),
    };

    /// <summary>
    /// The name is the cache key as well as the texture's name, so it must be unique: a second
    /// drawing under a used name would never run.
    /// </summary>
    static Sprite cached(string name, Action<Texture2D> draw)
    {
        // Held through both look-up and drawing, so two threads asking for the same new icon
        // cannot draw it twice.
        lock (gate)
        {
            if (!sprites.TryGetValue(name, out var sprite))
            {
                var t = new Texture2D(SIZE, SIZE, name);
                // Clears first because the shapes touch only part of the square; what they miss
                // stays transparent.
                t.Fill(Color.clear);
                draw(t);
                t.Apply();
                sprite = Sprite.Create(t, name);
                // Stored last, so if drawing throws, nothing is cached and the next call tries
                // again.
                sprites[name] = sprite;
            }
            return sprite;
        }
    }

    static void diamond(Texture2D t, int cx, int cy, int r, Color c)
    {
        // Keeps pixels whose horizontal and vertical distances add up to at most r: the middle row
        // is 2r + 1 wide and the top and bottom rows are one pixel.
        for (int j = -r; j <= r; j++)
            for (int i = -r; i <= r; i++)
                if (Math.Abs(i) + Math.Abs(j) <= r) dot(t, cx + i, cy + j, c);
    }

    static void shield(Texture2D t, Color c)
    {
        rect(t, 6, 14, 20, 14, c);
        triangle(t, 6, 14, 26, 14, 16, 2, c);
    }

    static void line(Texture2D t, int x0, int y0, int x1, int y1, int width, Color c)
    {
        // Stepping along the longer axis moves each stamp by at most one pixel in x and y, so the
        // stroke has no gaps.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            // Multiplies before dividing to keep the fraction until the end. From (5,16) to (12,8)
            // there are 8 steps, and step 4 lands on (8,12). Max avoids dividing by zero when both
            // ends coincide, which draws a single stamp.
            int x = x0 + (x1 - x0) * s / Math.Max(1, steps);
            int y = y0 + (y1 - y0) * s / Math.Max(1, steps);
            // An even width leans towards lower coordinates: width 4 covers x - 2 to x + 1, while
            // width 3 is centred.
            rect(t, x - width / 2, y - width / 2, width, width, c);
        }
    }
}
