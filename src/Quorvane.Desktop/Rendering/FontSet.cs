using System.Numerics;
using Quorvane.Engine.UI;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>
/// The UI faces of <see cref="UiFont"/> rasterised per pixel size on first use, drawn at the metrics the
/// engine lays text out with. Falls back to Raylib's built-in font when the faces cannot be found.
/// </summary>
public sealed class FontSet : IDisposable
{
    readonly Dictionary<(Face, int), Font> _loaded = new();

    public FontSet()
    {
        if (!UiFont.HasFaces)
            Console.Error.WriteLine("[desktop] DejaVu Sans not found; using the built-in font");
    }

    /// <summary>True when the faces were found (otherwise every style draws with the built-in font).</summary>
    public bool HasFaces => UiFont.HasFaces;

    /// <summary>
    /// The font for a style at a pixel size: rasterised at the whole pixel size up to 24 px, where scaling
    /// a neighbour size blurs small text most, and in 2 px steps above to bound the cache.
    /// </summary>
    public Font Get(Face style, float pixelSize)
    {
        int size = pixelSize <= 24 ? (int)MathF.Round(pixelSize) : (int)MathF.Round(pixelSize / 2f) * 2;
        size = Math.Clamp(size, 8, 200);
        if (_loaded.TryGetValue((style, size), out var font)) return font;
        string path = UiFont.PathOf(style);
        if (path == null) font = Raylib.GetFontDefault();
        else
        {
            font = Raylib.LoadFontEx(path, size, UiFont.Codepoints, UiFont.Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _loaded[(style, size)] = font;
        return font;
    }

    /// <summary>The face's exact advances, or null when only the built-in font draws it.</summary>
    public FontMetrics MetricsOf(Face style) => UiFont.MetricsOf(style);

    /// <summary>Width of the text in the style at the pixel size, as <see cref="Draw"/> places it.</summary>
    public float Measure(string text, Face style, float pixelSize)
    {
        var metrics = MetricsOf(style);
        return metrics != null ? metrics.Measure(text, pixelSize) : Raylib.MeasureTextEx(Get(style, pixelSize), text, pixelSize, 0).X;
    }

    /// <summary>
    /// Draws the text glyph by glyph at the exact advances (fractional x, so gaps stay even), so that words
    /// and the spaces between them take the widths <see cref="Measure"/> gives at every size.
    /// </summary>
    public void Draw(string text, Face style, Vector2 position, float pixelSize, Color color)
    {
        var font = Get(style, pixelSize);
        var metrics = MetricsOf(style);
        if (metrics == null)
        {
            Raylib.DrawTextEx(font, text, position, pixelSize, 0, color);
            return;
        }
        float x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c != ' ') Raylib.DrawTextCodepoint(font, c, new Vector2(x, MathF.Round(position.Y)), pixelSize, color);
            x += metrics.Advance(c, pixelSize);
        }
    }

    public void Dispose()
    {
        int defaultId = (int)Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values)
            if ((int)f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
