using System.Globalization;

namespace Quorvane.Server.World.Replay;

/// <summary>
/// One parsed record line: mode letter, version, payload fields and punch, separated by "|".
/// N: time, x, y, level, magic. M: time, direction, magic. U and D: time, noise, magic.
/// </summary>
public readonly struct RecordLine
{
    public const int MaxLength = 160;
    const string Version = "1";

    public char Mode { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
    public int Level { get; init; }
    public int Direction { get; init; }
    public int Noise { get; init; }
    public int Magic { get; init; }
    /// <summary>Fingerprint of the record (its digest with the mode folded in).</summary>
    public ulong Id { get; init; }

    /// <summary>Parses and checks the punch of a line; null when the line is malformed or its punch is wrong.</summary>
    public static RecordLine? Parse(string line, RecordPunch punch)
    {
        if (string.IsNullOrEmpty(line) || line.Length > MaxLength) return null;
        ReadOnlySpan<char> s = line;
        Span<Range> parts = stackalloc Range[9];
        int count = s.Split(parts, '|');
        if (count < 6 || count > 8) return null;
        if (s[parts[0]].Length != 1 || !s[parts[1]].SequenceEqual(Version)) return null;

        char mode = s[parts[0]][0];
        int expected = mode switch { 'N' => 8, 'M' or 'U' or 'D' => 6, _ => 0 };
        if (count != expected) return null;

        var payload = s[parts[2].Start..parts[count - 2].End];
        var magicText = s[parts[count - 2]];
        if (!Int(magicText, out int magic) || magic < 123 || magic > 9998) return null;
        if (!Time(s[parts[2]])) return null;
        if (!punch.Verify(magicText, payload, s[parts[count - 1]], out ulong digest)) return null;
        ulong id = digest ^ mode;

        switch (mode)
        {
            case 'N':
                if (!Coordinate(s[parts[3]], out int x) || !Coordinate(s[parts[4]], out int y) || !Int(s[parts[5]], out int level))
                    return null;
                return new RecordLine { Mode = mode, X = x, Y = y, Level = level, Magic = magic, Id = id };
            case 'M':
                if (!Int(s[parts[3]], out int direction) || direction > 3) return null;
                return new RecordLine { Mode = mode, Direction = direction, Magic = magic, Id = id };
            default:
                if (!Int(s[parts[3]], out int noise) || noise > (mode == 'U' ? 6788 : 12344)) return null;
                return new RecordLine { Mode = mode, Noise = noise, Magic = magic, Id = id };
        }
    }

    static bool Int(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    static bool Time(ReadOnlySpan<char> s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t) && t >= 0;

    // Board coordinates travel as floats ("0" .. "3"); only whole non-negative values are positions.
    static bool Coordinate(ReadOnlySpan<char> s, out int value)
    {
        value = -1;
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || f < 0 || f > 64 || f != MathF.Floor(f))
            return false;
        value = (int)f;
        return true;
    }
}
