using System.Buffers.Binary;
using System.Text;

namespace Quorvane.Engine.UI;

/// <summary>
/// Exact horizontal advances of a TrueType or OpenType face, read from its cmap, hhea and hmtx tables.
/// The rasterised fonts keep advances as whole pixels of their own size, which loses up to a pixel per
/// glyph (a space at small sizes nearly vanishes); layout and drawing use these instead. Sizes are pixel
/// heights (ascender to descender), as the rasteriser takes them.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> _advanceUnits = new();
    readonly HashSet<int> _drawn = new();
    readonly int _missingAdvance;
    readonly float _height;

    FontMetrics(float height, int missingAdvance)
    {
        _height = height;
        _missingAdvance = missingAdvance;
    }

    /// <summary>Advance of the codepoint in pixels at the pixel size; codepoints outside the set use the advance of '?'.</summary>
    public float Advance(int codepoint, float pixelSize) =>
        (_advanceUnits.TryGetValue(codepoint, out int units) ? units : _missingAdvance) * pixelSize / _height;

    /// <summary>True when the face has a glyph of its own for the codepoint (one of those it was read for).</summary>
    public bool HasGlyph(int codepoint) => _drawn.Contains(codepoint);

    /// <summary>Width of the text at the pixel size: the sum of its advances, as the glyphs are placed.</summary>
    public float Measure(string text, float pixelSize)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value, pixelSize);
        return width;
    }

    /// <summary>Reads the advances of <paramref name="codepoints"/>; null when the file is not a readable face.</summary>
    public static FontMetrics Load(string path, IReadOnlyList<int> codepoints)
    {
        try
        {
            return Read(File.ReadAllBytes(path), codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or InvalidDataException)
        {
            Console.Error.WriteLine($"[fonts] cannot read the metrics of {path}: {e.Message}");
            return null;
        }
    }

    public static FontMetrics Read(byte[] data, IReadOnlyList<int> codepoints)
    {
        var f = data;
        int numTables = U16(f, 4);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int record = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(data, record, 4);
            int offset = (int)U32(f, record + 8);
            if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
            else if (tag == "cmap") cmap = offset;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("no hhea, hmtx or cmap table");
        int height = S16(f, hhea + 4) - S16(f, hhea + 6);
        int metricsCount = U16(f, hhea + 34);
        if (height <= 0 || metricsCount == 0) throw new InvalidDataException("empty horizontal metrics");
        int unicodeMap = FindUnicodeMap(f, cmap);

        int AdvanceOf(int glyph) => U16(f, hmtx + 4 * Math.Min(glyph, metricsCount - 1));
        int GlyphOf(int codepoint) => codepoint > 0xFFFF ? 0 : GlyphInFormat4(f, unicodeMap, codepoint);

        var metrics = new FontMetrics(height, AdvanceOf(GlyphOf('?')));
        foreach (int c in codepoints)
        {
            int glyph = GlyphOf(c);
            // A codepoint the face lacks is drawn as '?'.
            metrics._advanceUnits[c] = glyph == 0 ? metrics._missingAdvance : AdvanceOf(glyph);
            if (glyph != 0) metrics._drawn.Add(c);
        }
        return metrics;
    }

    /// <summary>The offset of the cmap's Unicode subtable of format 4 (the Basic Multilingual Plane).</summary>
    static int FindUnicodeMap(byte[] f, int cmap)
    {
        int count = U16(f, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(f, cmap + 4 + 8 * i);
            int encoding = U16(f, cmap + 6 + 8 * i);
            int sub = cmap + (int)U32(f, cmap + 8 + 8 * i);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode && U16(f, sub) == 4) return sub;
        }
        throw new InvalidDataException("no Unicode cmap of format 4");
    }

    static int GlyphInFormat4(byte[] f, int sub, int c)
    {
        int segments = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            if (U16(f, ends + 2 * s) < c) continue;
            int start = U16(f, starts + 2 * s);
            if (start > c) return 0;
            int delta = S16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(f, rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            int glyph = U16(f, rangeAt + range + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));
    static int S16(byte[] f, int at) => BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at, 2));
    static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
