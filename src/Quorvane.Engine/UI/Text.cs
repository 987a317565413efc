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
    /// <summary>Wrap lines at the rectangle's width (otherwise they run over).</summary>
    public bool wordWrap = true;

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

    /// <summary>The text as shown, without tags.</summary>
    public string plainText => string.Concat(Runs.Select(r => r.text));

    /// <summary>Width the text needs on one line, in canvas units.</summary>
    public float preferredWidth => Measure(0).X;

    /// <summary>Height the text needs wrapped at its rectangle's width (unwrapped without <see cref="wordWrap"/>), in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            return Measure(wordWrap ? rectTransform.ScreenRect.width : 0).Y;
        }
    }

    Vector2 Measure(float wrapPixels)
    {
        float k = rectTransform.ScaleFactor;
        var runs = isBold ? Runs.Select(r => r with { bold = true }).ToList() : Runs;
        var size = EventSystem.For(gameObject.Engine).textMeasurer
            .Measure(runs, (int)MathF.Round(fontSize * k), font, lineSpacing, wrapPixels);
        return size / k;
    }

    public bool isBold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
    public bool isItalic => fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
}
