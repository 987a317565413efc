using System.Diagnostics;
using System.Text;

namespace Quorvane.Engine.UI;

/// <summary>
/// The UI font (DejaVu Sans regular, bold, oblique, bold oblique): where its files are, the characters
/// the window rasterises, and the faces' exact advances. Text is laid out and fitted with these metrics
/// in the headless host and in the window alike, so both agree on every width. Read once per process;
/// the metrics never change after loading.
/// </summary>
public static class UiFont
{
    const string DejaVuDir = "/usr/share/fonts/truetype/dejavu";
    static readonly string[] FileNames =
        { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };
    static readonly string[] FcPatterns =
        { "DejaVu Sans", "DejaVu Sans:bold", "DejaVu Sans:oblique", "DejaVu Sans:bold:oblique" };

    /// <summary>Every character the window draws with the font: Latin, Greek, Cyrillic and a few signs.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();
    static readonly HashSet<int> CodepointSet = new(Codepoints);

    static readonly Lazy<string[]> Paths = new(() => Enumerable.Range(0, 4).Select(Locate).ToArray());
    static readonly Lazy<FontMetrics>[] Metrics = Enumerable.Range(0, 4)
        .Select(s => new Lazy<FontMetrics>(() => PathOf((Face)s) is { } path ? FontMetrics.Load(path, Codepoints) : null)).ToArray();
    static readonly Lazy<ITextMeasurer> DefaultMeasurer = new(() =>
        MetricsOf(Face.Regular) != null ? new FontTextMeasurer((text, face, size) => MetricsOf(face).Measure(text, size)) : ApproximateTextMeasurer.Instance);

    /// <summary>True when the regular face was found (otherwise the window draws with a built-in font).</summary>
    public static bool HasFaces => Paths.Value[0] != null;

    /// <summary>The file of a face, falling back to the upright or regular one; null without the font.</summary>
    public static string PathOf(Face face) => Paths.Value[(int)face] ?? Paths.Value[(int)face & 1] ?? Paths.Value[0];

    /// <summary>The face's advances, or null without the font.</summary>
    public static FontMetrics MetricsOf(Face face) => Metrics[(int)face].Value;

    /// <summary>Sizes text with the font's metrics, or approximately when the font is missing.</summary>
    public static ITextMeasurer Measurer => DefaultMeasurer.Value;

    /// <summary>True when the window draws this character with its own glyph (not as '?').</summary>
    public static bool CanDraw(Rune rune)
    {
        if (!CodepointSet.Contains(rune.Value)) return false;
        var regular = MetricsOf(Face.Regular);
        return regular == null ? rune.Value < 127 : regular.HasGlyph(rune.Value);
    }

    static string Locate(int face)
    {
        string direct = Path.Combine(DejaVuDir, FileNames[face]);
        if (File.Exists(direct)) return direct;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(FcPatterns[face]);
            using var p = Process.Start(psi);
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (File.Exists(file) && (ext == ".ttf" || ext == ".otf")) return file;
        }
        catch (Exception) { /* no fontconfig: no faces */ }
        return null;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c <= 0x024F; c++) list.Add(c); // Latin-1 to Latin Extended-B
        for (int c = 0x0370; c <= 0x04FF; c++) list.Add(c); // Greek and Coptic, Cyrillic
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25B6, 0x25C0 });
        return list.ToArray();
    }
}
