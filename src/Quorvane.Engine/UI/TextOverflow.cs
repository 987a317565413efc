namespace Quorvane.Engine.UI;

/// <summary>What a <see cref="Text"/> does with a line wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Wraps at the width with <see cref="Text.wordWrap"/>, else runs over.</summary>
    Overflow,
    /// <summary>One line, shortened at the end with "…" to fit (keeping <see cref="Text.ellipsisKeepsLast"/> characters).</summary>
    Ellipsis,
    /// <summary>One line whose first characters give way so the end shows: a text being typed, with its caret.</summary>
    KeepEnd,
}
