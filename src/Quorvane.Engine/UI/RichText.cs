/*
 * Scans the text once from left to right, collecting literal characters in a buffer while two
 * counters and two stacks hold the tags that are open. TryApply recognises a tag and flushes the
 * buffer before it changes that state, so buffered characters leave with the style they were read
 * under. StripTags reuses the same scan, so both entry points agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Parses &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; (also #RRGGBBAA, quoted values and colour names) and
/// &lt;size=N&gt; into styled runs. A tag that is not understood, or a closing tag with nothing open, stays
/// as literal text; tags left open run to the end.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        var buffer = new StringBuilder();
        int bold = 0, italic = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();

        // Reads the counters and stack tops at the moment of the call, so it has to run before a
        // tag changes them. An empty buffer adds no run, which keeps adjacent tags such as <b><i>
        // from producing blank ones.
        void Flush()
        {
            if (buffer.Length == 0) return;
            var run = new TextRun(buffer.ToString(), bold > 0, italic > 0,
                colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null);
            buffer.Clear();
            // Merge with the previous run when the style is unchanged.
            if (runs.Count > 0 && SameStyle(runs[^1], run))
                runs[^1] = runs[^1] with { text = runs[^1].text + run.text };
            else
                runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                buffer.Append(c);
                i++;
                continue;
            }
            string tag = text.Substring(i + 1, close - i - 1);
            // On refusal only the '<' becomes text and scanning resumes right after it. In "a < b
            // <i>c" the first candidate is " b <i", which is refused, yet the real <i> is still
            // found later.
            if (!TryApply(tag, ref bold, ref italic, colors, sizes, Flush))
            {
                buffer.Append(c);
                i++;
                continue;
            }
            i = close + 1;
        }
        Flush();
        return runs;
    }

    /// <summary>The text with every understood tag removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text)) sb.Append(run.text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns false before flushing or changing anything, so a refused tag leaves the style
    /// intact. Closing tags are checked per kind, not for nesting: &lt;b&gt;&lt;i&gt;&lt;/b&gt; is
    /// accepted and leaves italic on.
    /// </summary>
    static bool TryApply(string tag, ref int bold, ref int italic, Stack<Color> colors, Stack<int> sizes, Action flush)
    {
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "i": flush(); italic++; return true;
            case "/b": if (bold == 0) return false; flush(); bold--; return true;
            case "/i": if (italic == 0) return false; flush(); italic--; return true;
            case "/color": if (colors.Count == 0) return false; flush(); colors.Pop(); return true;
            case "/size": if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            if (!Color.TryParseHtml(Unquote(tag[6..]), out var color)) return false;
            flush();
            colors.Push(color);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            // NumberStyles.None admits digits only, so signs, spaces, decimals and overflowing
            // numbers are refused along with zero.
            if (!int.TryParse(Unquote(tag[5..]), NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size <= 0)
                return false;
            flush();
            sizes.Push(size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The length check stops a lone quote from counting as both ends, which would make the slice
    /// invalid.
    /// </summary>
    static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    static bool SameStyle(TextRun a, TextRun b) =>
        a.bold == b.bold && a.italic == b.italic && a.color == b.color && a.size == b.size;
}
