using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// Fixed-ratio glyph sizes (0.55 em per character, 0.6 bold, lines 1.2 em), wrapping at spaces:
/// close enough to lay out text without fonts.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public Vector2 Measure(IReadOnlyList<TextRun> runs, int fontSize, string font, float lineSpacing, float wrapWidth)
    {
        float lineHeight = 1.2f * fontSize * Math.Max(0.1f, lineSpacing);
        float widest = 0, x = 0, trailing = 0; // trailing: spaces at the end of the line so far
        int lines = 1;
        foreach (var run in runs)
        {
            int size = run.size ?? fontSize;
            float glyph = (run.bold ? 0.6f : 0.55f) * size;
            foreach (var word in Words(run.text))
            {
                if (word == "\n")
                {
                    widest = Math.Max(widest, x - trailing);
                    x = trailing = 0;
                    lines++;
                    continue;
                }
                float w = word.Length * glyph;
                if (word == " ")
                {
                    if (x == 0 && lines > 1 && wrapWidth > 0) continue; // no leading space on a wrapped line
                    x += w;
                    trailing += w;
                    continue;
                }
                if (wrapWidth > 0 && x > 0 && x + w > wrapWidth)
                {
                    widest = Math.Max(widest, x - trailing);
                    x = 0;
                    lines++;
                }
                x += w;
                trailing = 0;
            }
        }
        widest = Math.Max(widest, x - trailing);
        return new Vector2(widest, lines * lineHeight);
    }

    // Words, single spaces and line breaks, in order.
    static IEnumerable<string> Words(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ' && text[i] != '\n') continue;
            if (i > start) yield return text[start..i];
            yield return text[i].ToString();
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}
