using System.Numerics;
using EngineColor = Quorvane.Engine.Rendering.Color;

namespace Quorvane.Engine.UI;

/// <summary>One word or space of laid-out text; X and Y are its top-left from the rectangle's top-left (y down).</summary>
public readonly record struct TextPiece(string Text, Face Face, float Size, EngineColor? Color, float X, float Y, float Width);

/// <summary>
/// Rich text broken into lines inside a rectangle: words wrap at the width, '\n' breaks, lines align
/// as the anchor says. Measuring is passed in, so the layout runs without a window.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.17f;

    public List<TextPiece> Pieces { get; } = new();
    /// <summary>Where a caret after the last character goes (top-left, rectangle coordinates).</summary>
    public Vector2 End { get; private set; }
    public float EndHeight { get; private set; }
    public float Height { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    public int LineCount { get; private set; }

    sealed class Line
    {
        public readonly List<(string Text, Face Face, float Size, EngineColor? Color, float Width)> Items = new();
        public float Width;
        public float MaxSize;
    }

    public delegate float Measure(string text, Face face, float size);

    /// <summary>Font sizes (the text's and each run's) are canvas units; <paramref name="scale"/> turns them into pixels like <paramref name="box"/>.</summary>
    public static TextLayout Lay(IReadOnlyList<TextRun> runs, bool bold, bool italic, float fontSize, float scale, Vector2 box,
        TextAnchor alignment, bool wrap, float lineSpacing, Measure measure) =>
        Lay(runs, bold, italic, fontSize, scale, box, alignment, wrap, lineSpacing, measure, breakLongWords: false);

    /// <summary>
    /// Font sizes (the text's and each run's) are canvas units; <paramref name="scale"/> turns them into pixels like <paramref name="box"/>.
    /// With <paramref name="breakLongWords"/> a wrapped word wider than a whole line is broken between characters (a long name
    /// in a sentence); otherwise it stays whole and runs over.
    /// </summary>
    public static TextLayout Lay(IReadOnlyList<TextRun> runs, bool bold, bool italic, float fontSize, float scale, Vector2 box,
        TextAnchor alignment, bool wrap, float lineSpacing, Measure measure, bool breakLongWords)
    {
        float size = fontSize * scale;
        var lines = new List<Line> { new() };
        foreach (var run in runs)
        {
            var face = (Face)(((run.bold || bold) ? 1 : 0) | ((run.italic || italic) ? 2 : 0));
            float px = run.size.HasValue ? run.size.Value * scale : size;
            foreach (string whole in Tokens(run.text))
            {
                if (whole == "\n") { lines.Add(new Line()); continue; }
                string token = whole;
                float w = measure(token, face, px);
                var line = lines[^1];
                bool space = token[0] == ' ';
                if (wrap && breakLongWords && !space && w > box.X + 0.5f)
                {
                    // Wider than any line: on lines of its own, as many characters to each as fit.
                    if (line.Items.Count > 0)
                    {
                        TrimTrailingSpace(line);
                        line = new Line();
                        lines.Add(line);
                    }
                    while (w > box.X + 0.5f && token.Length > 1)
                    {
                        int cut = LongestFit(token, face, px, box.X + 0.5f, measure);
                        string part = token[..cut];
                        float pw = measure(part, face, px);
                        line.Items.Add((part, face, px, run.color, pw));
                        line.Width += pw;
                        line.MaxSize = Math.Max(line.MaxSize, px);
                        line = new Line();
                        lines.Add(line);
                        token = token[cut..];
                        w = measure(token, face, px);
                    }
                }
                if (wrap && !space && line.Items.Count > 0 && line.Width + w > box.X + 0.5f)
                {
                    TrimTrailingSpace(line);
                    line = new Line();
                    lines.Add(line);
                }
                if (space && line.Items.Count == 0 && lines.Count > 1 && wrap) continue; // no leading space after a wrap
                line.Items.Add((token, face, px, run.color, w));
                line.Width += w;
                line.MaxSize = Math.Max(line.MaxSize, px);
            }
        }

        var layout = new TextLayout { LineCount = lines.Count };
        foreach (var l in lines) layout.Width = Math.Max(layout.Width, l.Width);
        float spacing = lineSpacing > 0 ? lineSpacing : 1f;
        float total = 0;
        foreach (var l in lines) total += LineHeight(l, size) * spacing;
        layout.Height = total;

        float y = alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (box.Y - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => box.Y - total,
            _ => 0,
        };
        foreach (var line in lines)
        {
            float h = LineHeight(line, size);
            float x = alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (box.X - line.Width) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => box.X - line.Width,
                _ => 0,
            };
            float lineSize = line.MaxSize > 0 ? line.MaxSize : size;
            foreach (var item in line.Items)
            {
                // Smaller words sit on the line's baseline.
                float dy = (lineSize - item.Size) * 0.8f;
                layout.Pieces.Add(new TextPiece(item.Text, item.Face, item.Size, item.Color, x, y + dy, item.Width));
                x += item.Width;
            }
            layout.End = new Vector2(x, y);
            layout.EndHeight = h;
            y += h * spacing;
        }
        return layout;
    }

    // The most leading characters of the word that fit in the width (at least one, never half a pair).
    static int LongestFit(string word, Face face, float px, float width, Measure measure)
    {
        int lo = 1, hi = word.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(word[..mid], face, px) <= width) lo = mid; else hi = mid - 1;
        }
        if (lo < word.Length && char.IsLowSurrogate(word[lo]) && lo > 1) lo--;
        return lo;
    }

    static float LineHeight(Line l, float size) => (l.MaxSize > 0 ? l.MaxSize : size) * LineHeightFactor;

    static void TrimTrailingSpace(Line line)
    {
        while (line.Items.Count > 0 && line.Items[^1].Text[0] == ' ')
        {
            line.Width -= line.Items[^1].Width;
            line.Items.RemoveAt(line.Items.Count - 1);
        }
    }

    /// <summary>Words, runs of spaces and single line breaks.</summary>
    public static IEnumerable<string> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n') { i++; yield return "\n"; continue; }
            int start = i;
            bool space = c == ' ' || c == '\t';
            while (i < text.Length && text[i] != '\n' && text[i] != '\r' && ((text[i] == ' ' || text[i] == '\t') == space)) i++;
            yield return text[start..i].Replace('\t', ' ');
        }
    }
}
