/*
 * Paints the tutorial's images from a few reusable motifs, such as boards, map lots, zones and
 * arrows, on top of the PixelPaint shapes. At start-up, register gives Resources a drawing
 * function for each page name; draw then picks the page's motifs, paints them over a background
 * and applies the texture. The separate coin and gem textures are transparent and serve as reward
 * icons. Later motifs cover earlier ones, and y grows upwards. Nothing is cached here, so each
 * call makes a new texture.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.UI;
using static Quorvane.Content.PixelPaint;

namespace Quorvane.Content;

/// <summary>
/// The tutorial's pictures, drawn in code as small pixel images: the board, the map, the zones and
/// the gold and gem icons, arranged to show what each page explains.
/// </summary>
public static class TutorialPictures
{
    /// <summary>
    /// The pages in draw use literal coordinates for 160 x 100, so changing the size means laying
    /// them out again.
    /// </summary>
    public const int WIDTH = 160;
    public const int HEIGHT = 100;

    /// <summary>
    /// A name listed here needs a case in draw, or it gets the plain diagonal, as "placeholder"
    /// does.
    /// </summary>
    public static readonly string[] NAMES =
    {
        "t0p1", "t0p2", "t1p1", "t2p1", "t2p2", "t3p1", "t4p1", "t4p2", "t4p3", "t5p1", "t5p2", "t5p3",
        "t6p1", "t6p2", "t7p1", "t7p2", "t7p3", "t8p1", "t8p2", "t9p1", "t9p2", "placeholder",
    };

    static readonly Color background = new Color(0.16f, 0.21f, 0.28f, 1f);
    static readonly Color land = new Color(0.36f, 0.6f, 0.32f, 1f);
    static readonly Color emptyLand = new Color(0.28f, 0.46f, 0.26f, 1f);
    static readonly Color highlight = new Color(0.96f, 0.84f, 0.3f, 1f);
    static readonly Color residential = new Color(0.45f, 0.72f, 0.95f, 1f);
    static readonly Color farm = new Color(0.62f, 0.85f, 0.35f, 1f);
    static readonly Color factory = new Color(0.9f, 0.62f, 0.3f, 1f);
    static readonly Color military = new Color(0.85f, 0.3f, 0.3f, 1f);
    static readonly Color white = new Color(0.96f, 0.97f, 1f, 1f);
    static readonly Color gold = new Color(1f, 0.8f, 0.2f, 1f);
    static readonly Color gemColour = new Color(0.35f, 0.9f, 0.95f, 1f);

    public static void register()
    {
        foreach (var name in NAMES)
        {
            string picture = name;
            // Registers a function rather than a finished sprite, so no picture is painted during
            // registration.
            Resources.Register(TutorialPage.IMAGE_RESOURCE_FOLDER + picture, () => Sprite.Create(draw(picture)));
        }
    }

    /// <summary>
    /// An unknown or null name is no error: it falls through to the diagonal.
    /// </summary>
    public static Texture2D draw(string name)
    {
        var t = new Texture2D(WIDTH, HEIGHT, "Tutorial/" + name);
        t.Fill(background);
        switch (name)
        {
            case "t0p1": board(t, 50, 10, 80, new[] { 2, 4, 0, 8, 0, 16, 2, 0, 32, 0, 4, 2, 0, 64, 0, 128 }, residential); break;
            case "t0p2": board(t, 8, 25, 50, new[] { 2, 4, 8, 2, 4, 16, 2, 4, 8, 2, 32, 8, 2, 4, 8, 64 }, residential); arrow(t, 66, 50, 92, 50, white); map(t, 98, 14, 7, 9, 2, 2); break;
            case "t1p1": board(t, 50, 10, 80, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 4, 0, 4, 0, 0, 0, 0, 2 }, residential); arrow(t, 128, 30, 56, 30, white); break;
            // crossLow must get the same position, size and levels as the board, or the crosses
            // miss their buildings; change both arrays together.
            case "t2p1": board(t, 20, 10, 80, new[] { 2, 4, 16, 2, 8, 2, 4, 32, 4, 16, 2, 8, 2, 64, 4, 2 }, residential); crossLow(t, 20, 10, 80, new[] { 2, 4, 16, 2, 8, 2, 4, 32, 4, 16, 2, 8, 2, 64, 4, 2 }); coin(t, 130, 50, 16); break;
            case "t2p2": board(t, 20, 10, 80, new[] { 0, 2, 0, 0, 4, 8, 0, 0, 16, 2, 0, 0, 32, 4, 2, 0 }, residential); arrow(t, 150, 80, 110, 80, white); coin(t, 130, 40, 16); break;
            case "t3p1": board(t, 8, 25, 50, new[] { 8, 16, 32, 8, 4, 64, 8, 16, 2, 8, 128, 4, 8, 16, 4, 2 }, residential); arrow(t, 66, 50, 92, 50, highlight); map(t, 98, 14, 7, 9, 2, 2); break;
            case "t4p1": map(t, 10, 8, 20, 12, 8, 4); frame(t, 40, 25, 80, 50, white); frame(t, 60, 38, 40, 24, highlight); break;
            case "t4p2": map(t, 10, 8, 20, 12, 6, 4); arrow(t, 40, 20, 120, 80, white); break;
            // ring repeats the map's arguments so that its lots line up with those of the map.
            case "t4p3": map(t, 10, 8, 20, 12, 8, 4); ring(t, 10, 8, 20, 12, 8, 4); break;
            case "t5p1": zone(t, 15, 25, residential); zone(t, 62, 25, farm); zone(t, 109, 25, factory); break;
            // The arrow is painted after the factory zone it crosses, from x = 58 to 97, and so
            // stays visible on top.
            case "t5p2": zone(t, 6, 55, residential); zone(t, 6, 5, farm); zone(t, 58, 30, factory); arrow(t, 44, 50, 104, 50, white); zone(t, 112, 30, military); break;
            case "t5p3": zone(t, 20, 30, residential); arrow(t, 62, 50, 96, 50, highlight); zone(t, 104, 30, factory); break;
            case "t6p1": rect(t, 0, 82, WIDTH, 18, new Color(0.1f, 0.12f, 0.16f, 1f)); chips(t); map(t, 10, 4, 20, 10, 8, 3); break;
            case "t6p2": board(t, 50, 10, 80, new[] { 64, 128, 256, 64, 32, 512, 128, 64, 16, 64, 1024, 32, 8, 32, 64, 16 }, residential); break;
            // The inner square is 4 pixels smaller on each side, which turns the white square into
            // a frame.
            case "t7p1": rect(t, 30, 15, 70, 70, white); rect(t, 34, 19, 62, 62, new Color(0.25f, 0.3f, 0.4f, 1f)); triangle(t, 55, 36, 80, 50, 55, 64, white); gem(t, 125, 50, 18); break;
            case "t7p2": board(t, 20, 10, 80, new[] { 64, 128, 0, 256, 0, 32, 64, 0, 128, 0, 512, 64, 32, 64, 0, 16 }, residential); gem(t, 130, 50, 18); break;
            case "t7p3": board(t, 40, 10, 80, new[] { 2, 4, 8, 16, 4, 8, 16, 32, 8, 16, 32, 64, 16, 32, 64, 128 }, farm); arrow(t, 130, 20, 130, 80, white); arrow(t, 30, 80, 30, 20, white); gem(t, 145, 85, 10); break;
            case "t8p1": map(t, 10, 8, 20, 12, 8, 4); frame(t, 58, 30, 44, 40, white); frame(t, 60, 32, 40, 36, residential); break;
            // The triangle in the background colour looks cut out of the top bar; the three rows
            // start at y = 48, 28 and 8, and the middle one is highlighted.
            case "t8p2": rect(t, 30, 70, 100, 18, white); triangle(t, 116, 83, 124, 83, 120, 75, background); for (int i = 0; i < 3; i++) rect(t, 30, 48 - i * 20, 100, 16, i == 1 ? highlight : new Color(0.7f, 0.75f, 0.82f, 1f)); break;
            // An owned block of 0 x 0 leaves every lot free, and the two cities are painted over
            // the map.
            case "t9p1": map(t, 10, 8, 20, 12, 0, 0); city(t, 20, 30, residential); city(t, 104, 30, military); arrow(t, 60, 50, 100, 50, highlight); break;
            case "t9p2": board(t, 50, 10, 80, new[] { 2, 4, 8, 2, 16, 8, 4, 2, 32, 16, 8, 4, 64, 32, 16, 8 }, military); break;
            default: diagonal(t); break;
        }
        t.Apply();
        return t;
    }

    public static Texture2D coin()
    {
        var t = new Texture2D(48, 48, "Tutorial/coin");
        t.Fill(Color.clear);
        // Radius 22 around 24 reaches from 2 to 46, so the disc fits in the 48-pixel texture.
        coin(t, 24, 24, 22);
        t.Apply();
        return t;
    }

    public static Texture2D gem()
    {
        var t = new Texture2D(48, 48, "Tutorial/gem");
        t.Fill(Color.clear);
        gem(t, 24, 24, 22);
        t.Apply();
        return t;
    }

    // ---- motifs ----

    /// <summary>A 4 x 4 board whose buildings are lighter and taller the higher their level (0 is empty).</summary>
    static void board(Texture2D t, int x, int y, int size, int[] levels, Color zone)
    {
        // The levels are read row by row from the top left, and the array must hold at least 16
        // values.
        rect(t, x, y, size, size, emptyLand);
        // Integer division: size 80 gives cells of 20, while size 50 gives 12 and leaves 2 pixels
        // of empty land at the right and top.
        int cell = size / 4;
        for (int i = 0; i < 16; i++)
        {
            // The row is flipped because y grows upwards: with x = 50, y = 10 and size 80, index 0
            // starts at (50, 70) and index 15 at (110, 10).
            int cx = x + (i % 4) * cell, cy = y + (3 - i / 4) * cell;
            rect(t, cx + 1, cy + 1, cell - 2, cell - 2, land);
            if (levels[i] <= 0) continue;
            // Levels double, so the logarithm turns them into even steps: 2 gives 0.08, 64 gives
            // 0.5 and 1024 gives 0.83.
            float step = MathF.Log2(levels[i]) / 12f;
            var c = Color.Lerp(zone * 0.7f, white, step * 0.8f).WithAlpha(1f);
            int inset = Math.Max(2, cell / 5);
            // In a cell of 20 the inset is 4, so level 2 is 8 pixels high and level 64 is 13. The
            // Min stops growth from level 512 on, at 16, so the building ends within its cell.
            int height = inset + (int)((cell - 2 * inset) * Math.Min(1f, 0.3f + step));
            rect(t, cx + inset, cy + inset, cell - 2 * inset, height, c);
        }
    }

    /// <summary>
    /// Crosses out the levels 2 and 4, using the same cell arithmetic as board; the two must change
    /// together.
    /// </summary>
    static void crossLow(Texture2D t, int x, int y, int size, int[] levels)
    {
        int cell = size / 4;
        for (int i = 0; i < 16; i++)
        {
            if (levels[i] != 2 && levels[i] != 4) continue;
            int cx = x + (i % 4) * cell, cy = y + (3 - i / 4) * cell;
            for (int d = 3; d < cell - 3; d++)
            {
                dot(t, cx + d, cy + d, military);
                dot(t, cx + d, cy + cell - 1 - d, military);
            }
        }
    }

    /// <summary>Map lots seen from above: the player's own block in the middle, free land around it.</summary>
    static void map(Texture2D t, int x, int y, int lot, int columns, int ownedColumns, int ownedRows)
    {
        // Whole lots that fit with a margin of y at both top and bottom, but at least one row.
        int rows = Math.Max(1, (HEIGHT - 2 * y) / lot);
        // Centres the owned block; an odd remainder goes to the right or top, so 2 of 9 columns
        // leave 3 free on the left and 4 on the right.
        int ox = (columns - ownedColumns) / 2, oy = (rows - ownedRows) / 2;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                // Drops lots that would be cut by the right edge: from x = 98 with lots of 7, the
                // ninth column would end at 161.
                if (x + (c + 1) * lot > WIDTH) continue;
                bool owned = c >= ox && c < ox + ownedColumns && r >= oy && r < oy + ownedRows;
                rect(t, x + c * lot + 1, y + r * lot + 1, lot - 2, lot - 2, owned ? residential : emptyLand);
            }
        }
    }

    /// <summary>The free lots next to the owned block, in the expansion highlight.</summary>
    static void ring(Texture2D t, int x, int y, int lot, int columns, int ownedColumns, int ownedRows)
    {
        // Same arithmetic as in map, so both place the block alike.
        int rows = Math.Max(1, (HEIGHT - 2 * y) / lot);
        int ox = (columns - ownedColumns) / 2, oy = (rows - ownedRows) / 2;
        // Walks a rectangle one lot larger than the block on each side. If the block fills all 4
        // rows, rows -1 and 4 lie outside the grid and are skipped below.
        for (int r = oy - 1; r <= oy + ownedRows; r++)
        {
            for (int c = ox - 1; c <= ox + ownedColumns; c++)
            {
                bool inside = c >= ox && c < ox + ownedColumns && r >= oy && r < oy + ownedRows;
                if (inside || c < 0 || r < 0 || c >= columns || r >= rows) continue;
                rect(t, x + c * lot + 1, y + r * lot + 1, lot - 2, lot - 2, highlight);
            }
        }
    }

    static void zone(Texture2D t, int x, int y, Color c)
    {
        rect(t, x, y, 40, 40, land);
        rect(t, x + 8, y + 6, 24, 30, c);
        rect(t, x + 12, y + 28, 6, 4, white);
        rect(t, x + 22, y + 28, 6, 4, white);
    }

    static void city(Texture2D t, int x, int y, Color c)
    {
        // The remainder varies the skyline without random numbers: the four towers are 12, 19, 26
        // and 13 high.
        for (int i = 0; i < 4; i++)
            rect(t, x + i * 9, y, 7, 12 + (i * 7) % 20, c);
    }

    static void chips(Texture2D t)
    {
        var colours = new[] { gold, gemColour, residential, farm, factory, military };
        // Six chips 26 apart; the last covers x from 136 to 153, so a seventh would not fit in the
        // width.
        for (int i = 0; i < colours.Length; i++) rect(t, 6 + i * 26, 86, 18, 10, colours[i]);
    }

    static void coin(Texture2D t, int cx, int cy, int r)
    {
        circle(t, cx, cy, r, new Color(0.8f, 0.55f, 0.1f, 1f));
        // The rim is a sixth of the radius but at least 2 pixels: 3 at radius 22, and 2 at radius
        // 16.
        circle(t, cx, cy, r - Math.Max(2, r / 6), gold);
        rect(t, cx - r / 5, cy - r / 2, Math.Max(2, r / 3), r, new Color(0.85f, 0.6f, 0.12f, 1f));
    }

    static void gem(Texture2D t, int cx, int cy, int r)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (Math.Abs(x) + Math.Abs(y) * 1.3f <= r)
                    dot(t, cx + x, cy + y, y > 0 ? gemColour : gemColour * 0.75f);
    }

    static void diagonal(Texture2D t)
    {
        // Scales the column to the height, multiplying first: column 159 gives row 99, so the line
        // runs from corner to corner.
        for (int i = 0; i < WIDTH; i++) dot(t, i, i * HEIGHT / WIDTH, white);
    }

    // ---- drawing ----

    static void frame(Texture2D t, int x, int y, int w, int h, Color c)
    {
        // The 2-pixel sides lie inside the given width and height.
        rect(t, x, y, w, 2, c);
        rect(t, x, y + h - 2, w, 2, c);
        rect(t, x, y, 2, h, c);
        rect(t, x + w - 2, y, 2, h, c);
    }

    /// <summary>A thick line with a triangular head at the end.</summary>
    static void arrow(Texture2D t, int x0, int y0, int x1, int y1, Color c)
    {
        float dx = x1 - x0, dy = y1 - y0, length = MathF.Sqrt(dx * dx + dy * dy);
        // Coinciding ends would make the division below divide by zero, so nothing is drawn.
        if (length < 1) return;
        float ux = dx / length, uy = dy / length;
        // A short arrow gives at most half its length to the head, so some shaft remains.
        float head = Math.Min(12f, length / 2);
        // Half-pixel steps keep slanted shafts free of holes; w runs across the direction and
        // makes the shaft 5 pixels wide.
        for (float s = 0; s <= length - head; s += 0.5f)
            for (int w = -2; w <= 2; w++)
                dot(t, (int)MathF.Round(x0 + ux * s - uy * w), (int)MathF.Round(y0 + uy * s + ux * w), c);
        // The base of the head, with corners 8 pixels to either side: from (66, 50) to (92, 50) it
        // lies at x = 80, with corners at y = 58 and 42.
        float bx = x1 - ux * head, by = y1 - uy * head;
        triangle(t, x1, y1, (int)MathF.Round(bx - uy * 8), (int)MathF.Round(by + ux * 8), (int)MathF.Round(bx + uy * 8), (int)MathF.Round(by - ux * 8), c);
    }
}
