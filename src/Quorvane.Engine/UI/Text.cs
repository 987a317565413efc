using System.Numerics;

namespace Quorvane.Engine.UI;

/// <summary>
/// A text block. With <see cref="supportRichText"/> the text's &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and
/// &lt;size&gt; tags become <see cref="Runs"/> the host draws in sequence ('\n' breaks lines).
/// </summary>
public class Text : Graphic
{
    string _text = "";
    IReadOnlyList<TextRun> _runs;

    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Font name the host resolves; null for its default font.</summary>
    public string font;
    public float lineSpacing = 1f;
    /// <summary>Wrap lines at the rectangle's width (otherwise they run over); only with <see cref="TextOverflow.Overflow"/>.</summary>
    public bool wordWrap = true;
    /// <summary>With <see cref="wordWrap"/>, a word wider than the whole line (a long name, say) is broken between characters.</summary>
    public bool breakLongWords = true;
    /// <summary>What a line too wide for the rectangle does; <see cref="shownRuns"/> is the text as it then shows.</summary>
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>With <see cref="TextOverflow.Ellipsis"/>, how many characters at the end stay (a count after a name, say).</summary>
    public int ellipsisKeepsLast;

    // The drawn size and what it was fitted for.
    int _drawn;
    (IReadOnlyList<TextRun> Runs, float Width, float Height, float Scale, int Wanted, FontStyle Style, TextOverflow Mode, bool Wrap, ITextMeasurer Measurer) _drawnKey;

    // The fitted runs and what they were fitted for.
    IReadOnlyList<TextRun> _shown;
    (IReadOnlyList<TextRun> Runs, TextOverflow Mode, int Keep, float Width, float Size, FontStyle Style, ITextMeasurer Measurer) _shownKey;

    public bool supportRichText
    {
        get => _rich;
        set { _rich = value; _runs = null; }
    }
    bool _rich = true;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = null;
        }
    }

    /// <summary>The styled runs of the text (one plain run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs =>
        _runs ??= supportRichText ? RichText.Parse(_text) : _text.Length == 0 ? [] : [new TextRun(_text, false, false, null, null)];

    /// <summary>The text without tags.</summary>
    public string plainText => string.Concat(Runs.Select(r => r.text));

    /// <summary>True when lines wrap at the rectangle's width.</summary>
    public bool wrapsLines => wordWrap && overflow == TextOverflow.Overflow;

    /// <summary>
    /// The runs as drawn: <see cref="Runs"/>, or with <see cref="TextOverflow.Ellipsis"/> and
    /// <see cref="TextOverflow.KeepEnd"/> shortened to the rectangle's width by the engine's measurer.
    /// </summary>
    public IReadOnlyList<TextRun> shownRuns
    {
        get
        {
            if (overflow == TextOverflow.Overflow) return Runs;
            float k = rectTransform.ScaleFactor;
            int size = drawnFontSize;
            var key = (Runs, overflow, ellipsisKeepsLast, rectTransform.ScreenRect.width, size * k, fontStyle, Measurer);
            if (_shown == null || key != _shownKey)
            {
                _shownKey = key;
                // Measured at whole pixel sizes; the host draws at the exact size, so the width scales to match.
                int px = Math.Max(1, (int)MathF.Round(size * k));
                float width = key.Item4 * px / Math.Max(0.01f, size * k);
                _shown = TextFit.Fit(Runs, overflow, ellipsisKeepsLast, width + 0.01f, runs => MeasurePixels(runs, px, 0).X);
            }
            return _shown;
        }
    }

    /// <summary>The text as drawn, without tags.</summary>
    public string shownText => string.Concat(shownRuns.Select(r => r.text));

    /// <summary>Width of the text as drawn (on one line), in canvas units.</summary>
    public float shownWidth
    {
        get
        {
            float k = rectTransform.ScaleFactor, exact = drawnFontSize * k;
            int px = Math.Max(1, (int)MathF.Round(exact));
            return MeasurePixels(shownRuns, px, 0).X * exact / px / k;
        }
    }

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float preferredWidth => Measure(0).X;

    /// <summary>Height the text needs wrapped at its rectangle's width (unwrapped without <see cref="wordWrap"/>), in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            return Measure(wrapsLines ? rectTransform.ScreenRect.width : 0).Y;
        }
    }

    Vector2 Measure(float wrapPixels)
    {
        float k = rectTransform.ScaleFactor;
        return MeasurePixels(Runs, (int)MathF.Round(fontSize * TextScale * k), wrapPixels) / k;
    }

    float TextScale => EventSystem.For(gameObject.Engine).textScale;

    /// <summary>
    /// The size the text is drawn at: <see cref="fontSize"/> grown by the player's text size
    /// (<see cref="EventSystem.textScale"/>) as far as the rectangle holds it, and never below <see cref="fontSize"/>.
    /// Wrapped text must fit the height with no word broken; a line that runs over must fit the width too (an
    /// ellipsis shortens it instead).
    /// </summary>
    public int drawnFontSize
    {
        get
        {
            float scale = TextScale;
            int wanted = (int)MathF.Round(fontSize * scale);
            if (wanted <= fontSize) return fontSize;
            Rect rect = rectTransform.ScreenRect;
            float k = rectTransform.ScaleFactor;
            var key = (Runs, rect.width, rect.height, k, wanted, fontStyle, overflow, wrapsLines, Measurer);
            if (key == _drawnKey) return _drawn;
            _drawnKey = key;
            _drawn = fontSize;
            for (int size = wanted; size > fontSize; size--)
            {
                int px = Math.Max(1, (int)MathF.Round(size * k));
                Vector2 need = MeasurePixels(Runs, px, wrapsLines ? rect.width : 0);
                bool fits = need.Y <= rect.height + 0.5f && (wrapsLines ? wordsFit(px, rect.width) : overflow != TextOverflow.Overflow || need.X <= rect.width + 0.5f);
                if (fits)
                {
                    _drawn = size;
                    break;
                }
            }
            return _drawn;
        }
    }

    // Wrapped text grows only while every word still fits a line whole.
    bool wordsFit(int px, float width)
    {
        foreach (var word in plainText.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries).Distinct())
            if (MeasurePixels([new TextRun(word, false, false, null, null)], px, 0).X > width + 0.5f)
                return false;
        return true;
    }

    ITextMeasurer Measurer => EventSystem.For(gameObject.Engine).textMeasurer;

    Vector2 MeasurePixels(IReadOnlyList<TextRun> runs, int px, float wrapPixels)
    {
        if (isBold || isItalic) runs = runs.Select(r => r with { bold = r.bold || isBold, italic = r.italic || isItalic }).ToList();
        return Measurer.Measure(runs, px, font, lineSpacing, wrapPixels);
    }

    public bool isBold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
    public bool isItalic => fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
}
