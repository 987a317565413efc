using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>The four faces; the value's bit 0 is bold and bit 1 italic.</summary>
public enum Face { Regular = 0, Bold = 1, Italic = 2, BoldItalic = 3 }

/// <summary>
/// The UI faces (DejaVu Sans regular, bold, oblique, bold oblique) rasterised per pixel size on
/// first use. Falls back to Raylib's built-in font when a face cannot be found.
/// </summary>
public sealed class FontSet : IDisposable
{
    const string DejaVuDir = "/usr/share/fonts/truetype/dejavu";
    static readonly string[] FileNames =
        { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };
    static readonly string[] FcPatterns =
        { "DejaVu Sans", "DejaVu Sans:bold", "DejaVu Sans:oblique", "DejaVu Sans:bold:oblique" };

    readonly string[] _paths = new string[4];
    readonly Dictionary<(Face, int), Font> _loaded = new();
    readonly FontMetrics[] _metrics = new FontMetrics[4];
    static readonly int[] Codepoints = BuildCodepoints();

    public FontSet()
    {
        for (int s = 0; s < 4; s++) _paths[s] = Locate(s);
        for (int s = 0; s < 4; s++)
            if (PathOf((Face)s) is { } path) _metrics[s] = FontMetrics.Load(path, Codepoints);
        if (_paths[0] == null)
            Console.Error.WriteLine("[desktop] DejaVu Sans not found; using the built-in font");
    }

    /// <summary>True when the faces were found (otherwise every style draws with the built-in font).</summary>
    public bool HasFaces => _paths[0] != null;

    /// <summary>
    /// The font for a style at a pixel size: rasterised at the whole pixel size up to 24 px, where scaling
    /// a neighbour size blurs small text most, and in 2 px steps above to bound the cache.
    /// </summary>
    public Font Get(Face style, float pixelSize)
    {
        int size = pixelSize <= 24 ? (int)MathF.Round(pixelSize) : (int)MathF.Round(pixelSize / 2f) * 2;
        size = Math.Clamp(size, 8, 200);
        if (_loaded.TryGetValue((style, size), out var font)) return font;
        string path = PathOf(style);
        if (path == null) font = Raylib.GetFontDefault();
        else
        {
            font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _loaded[(style, size)] = font;
        return font;
    }

    string PathOf(Face style) => _paths[(int)style] ?? _paths[(int)style & 1] ?? _paths[0];

    /// <summary>The face's exact advances, or null when only the built-in font draws it.</summary>
    public FontMetrics MetricsOf(Face style) => _metrics[(int)style];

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

    static string Locate(int style)
    {
        string direct = Path.Combine(DejaVuDir, FileNames[style]);
        if (File.Exists(direct)) return direct;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(FcPatterns[style]);
            using var p = Process.Start(psi);
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (File.Exists(file) && (ext == ".ttf" || ext == ".otf")) return file;
        }
        catch (Exception) { /* no fontconfig: fall back */ }
        return null;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c); // Latin-1
        list.AddRange(new[] { 0x0152, 0x0153, 0x0160, 0x0161, 0x017D, 0x017E, 0x0178, 0x0141, 0x0142, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25B6, 0x25C0 });
        return list.ToArray();
    }

    public void Dispose()
    {
        int defaultId = (int)Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _loaded.Values)
            if ((int)f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
