/*
 * Holds an RGBA colour as four floats, with arithmetic, blending and conversion to and from text.
 * Parsing sends text that starts with '#' down the hex path, where short forms are read digit by
 * digit and long forms as one packed integer, both ending in FromBytes; other text goes to
 * TryNamed. Operators and blends do not clamp their channels, so results can leave 0..1 until
 * ToHtml clamps them for printing.
 */
using System.Globalization;

namespace Quorvane.Engine.Rendering;

/// <summary>Linear RGBA colour, components 0..1 (values above 1 are allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// Alpha is opaque unless given, whereas default(Color) is all zeros and so fully transparent.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f);
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;

    /// <summary>
    /// The weights add up to 1, so white gives 1 and pure green 0.587; alpha plays no part.
    /// </summary>
    public float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is scaled with the other channels: white * 0.5f also has alpha 0.5, which WithAlpha
    /// can set back.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(float k, Color c) => c * k;
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: a channel going from 0 to 1 reaches 2 at t = 2.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) =>
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a basic colour name ("red", "white", ...).</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // The hex failures below return with this value, transparent black.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return TryNamed(text, out color);

        var hex = text.AsSpan(1);
        if (hex.Length == 3 || hex.Length == 4)
        {
            Span<byte> v = stackalloc byte[4];
            v[3] = 255;
            for (int i = 0; i < hex.Length; i++)
            {
                int d = HexDigit(hex[i]);
                if (d < 0) return false;
                // Multiplying by 17 repeats the hex digit, 8 becoming 0x88 = 136. "#F80" thus
                // gives 255, 136, 0, and alpha keeps its preset 255 unless a fourth digit replaces
                // it.
                v[i] = (byte)(d * 17);
            }
            color = FromBytes(v[0], v[1], v[2], v[3]);
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        // This style rejects signs, blanks and a "0x" prefix, and eight digits at most fit the 32
        // bits exactly.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        // Appending an opaque alpha byte lets both lengths unpack alike: FF8000 becomes FF8000FF.
        if (hex.Length == 6) value = (value << 8) | 0xFF;
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>"#RRGGBB" (or "#RRGGBBAA" when <paramref name="withAlpha"/>).</summary>
    public string ToHtml(bool withAlpha = false)
    {
        // Clamping keeps each channel to two digits, so 2.0 prints as FF and brighter-than-1
        // values do not survive a round trip. 0.5 gives 127.5, which rounds to the even 128 and
        // prints as 80.
        static int B(float x) => (int)MathF.Round(Math.Clamp(x, 0f, 1f) * 255f);
        return withAlpha
            ? $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}"
            : $"#{B(r):X2}{B(g):X2}{B(b):X2}";
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Matching ignores case but not surrounding blanks.
    /// </summary>
    static bool TryNamed(string name, out Color color)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = yellow; return true;
            case "cyan": color = cyan; return true;
            case "magenta": color = magenta; return true;
            case "grey": case "gray": color = gray; return true;
            case "orange": color = new Color(1f, 0.647f, 0f); return true;
            default: color = default; return false;
        }
    }

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
