namespace Quorvane.Engine.UI;

/// <summary>Shortens styled runs to a width, for <see cref="TextOverflow.Ellipsis"/> and <see cref="TextOverflow.KeepEnd"/>.</summary>
public static class TextFit
{
    public const string Ellipsis = "\u2026";

    /// <summary>
    /// The runs as shown in <paramref name="maxWidth"/>: unchanged when they fit; otherwise, for an ellipsis,
    /// the longest start that fits with "…" and the last <paramref name="keepLast"/> characters (given up when
    /// even they do not fit); for keep-end, the shortest end that fits. <paramref name="width"/> measures runs.
    /// </summary>
    public static IReadOnlyList<TextRun> Fit(IReadOnlyList<TextRun> runs, TextOverflow mode, int keepLast, float maxWidth,
        Func<IReadOnlyList<TextRun>, float> width)
    {
        if (mode == TextOverflow.Overflow || runs.Count == 0 || width(runs) <= maxWidth) return runs;
        string plain = string.Concat(runs.Select(r => r.text));
        int n = plain.Length;
        if (mode == TextOverflow.KeepEnd)
        {
            // The smallest start whose end fits (the empty end always does).
            int lo = 0, hi = n;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (width(Slice(runs, mid, n)) <= maxWidth) hi = mid; else lo = mid + 1;
            }
            return Slice(runs, InPair(plain, hi) ? hi + 1 : hi, n);
        }

        int keep = Math.Clamp(keepLast, 0, n);
        while (true)
        {
            var tail = Slice(runs, n - keep, n);
            IReadOnlyList<TextRun> Shortened(int head) => Join(Slice(runs, 0, InPair(plain, head) ? head - 1 : head).ToList(), runs, tail);
            // The longest start that fits with the ellipsis and the tail.
            int best = -1, lo = 0, hi = n - keep;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (width(Shortened(mid)) <= maxWidth) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            if (best >= 0 || keep == 0) return Shortened(Math.Max(best, 0));
            keep = 0; // not even the kept end fits: shorten it too
        }
    }

    // The start (trailing spaces dropped), "…" in the style of the last character kept, then the tail.
    static IReadOnlyList<TextRun> Join(List<TextRun> head, IReadOnlyList<TextRun> all, IReadOnlyList<TextRun> tail)
    {
        while (head.Count > 0 && head[^1].text.TrimEnd(' ').Length == 0) head.RemoveAt(head.Count - 1);
        if (head.Count > 0) head[^1] = head[^1] with { text = head[^1].text.TrimEnd(' ') };
        var style = head.Count > 0 ? head[^1] : all[0];
        head.Add(style with { text = Ellipsis });
        head.AddRange(tail);
        return head;
    }

    /// <summary>The characters [start, end) of the runs' plain text, each piece in its run's style.</summary>
    public static IReadOnlyList<TextRun> Slice(IReadOnlyList<TextRun> runs, int start, int end)
    {
        var list = new List<TextRun>();
        int at = 0;
        foreach (var run in runs)
        {
            int a = Math.Max(start, at), b = Math.Min(end, at + run.text.Length);
            if (a < b) list.Add(run with { text = run.text.Substring(a - at, b - a) });
            at += run.text.Length;
        }
        return list;
    }

    // True when a cut at i would split a surrogate pair.
    static bool InPair(string s, int i) => i > 0 && i < s.Length && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]);
}
