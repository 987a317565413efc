using System.Buffers;
using System.Globalization;
using System.Text;

namespace Quorvane.Rules;

/// <summary>
/// What names are made of: letters and digits of the Latin, Greek and Cyrillic scripts, all of which
/// the game's font draws. One rule for the client's name fields and the server's name checks.
/// </summary>
public static class Alphanumeric
{
    /// <summary>True for a letter or decimal digit of a supported script; false for marks, symbols, emoji, CJK.</summary>
    public static bool IsAlphanumeric(Rune rune)
    {
        int c = rune.Value;
        bool supported = c <= 0x024F || (c >= 0x0370 && c <= 0x04FF); // Latin to Extended-B, Greek, Cyrillic
        return supported && Rune.GetUnicodeCategory(rune) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
            or UnicodeCategory.TitlecaseLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
            or UnicodeCategory.DecimalDigitNumber;
    }

    /// <summary>
    /// True when every character of the text is alphanumeric (spaces too when <paramref name="allowSpaces"/>).
    /// An empty text passes; a broken surrogate pair does not.
    /// </summary>
    public static bool IsAlphanumeric(string text, bool allowSpaces = false)
    {
        var rest = (text ?? "").AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) != OperationStatus.Done) return false;
            rest = rest[used..];
            if (!(IsAlphanumeric(rune) || (allowSpaces && rune.Value == ' '))) return false;
        }
        return true;
    }
}
