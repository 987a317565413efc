using System.Text;

namespace Quorvane.Server.World.Replay;

/// <summary>
/// The 7-character digest that stamps a record: the last hex digit of MD5(magic + salt + payload), then two
/// two-digit indexes, each followed by the hex digit of the digest at that index.
/// </summary>
public sealed class RecordPunch
{
    const string Hex = "0123456789ABCDEF";
    readonly byte[] salt;

    public RecordPunch(string salt)
    {
        ArgumentException.ThrowIfNullOrEmpty(salt);
        this.salt = Encoding.UTF8.GetBytes(salt);
    }

    /// <summary>Computes a punch for the given indexes (first 0..30, offset -15..13), as a client does.</summary>
    public string Compute(string magic, string payload, int first, int offset)
    {
        if (first is < 0 or > 30 || offset is < -15 or > 13) throw new ArgumentOutOfRangeException(nameof(first));
        Span<byte> digest = stackalloc byte[16];
        Digest(magic, payload, digest);
        int second = first + offset is >= 0 and <= 31 ? first + offset : first - offset;
        return string.Concat(
            HexAt(digest, 31).ToString(), first.ToString("00"), HexAt(digest, first).ToString(),
            second.ToString("00"), HexAt(digest, second).ToString());
    }

    /// <summary>True when the punch matches the digest and its indexes could have been drawn by a client.</summary>
    /// <paramref name="id"/> receives the first eight digest bytes: a fingerprint of the record's payload.
    public bool Verify(ReadOnlySpan<char> magic, ReadOnlySpan<char> payload, ReadOnlySpan<char> punch, out ulong id)
    {
        id = 0;
        if (punch.Length != 7) return false;
        if (!TwoDigits(punch[1..3], out int first) || !TwoDigits(punch[4..6], out int second)) return false;
        if (first > 30 || second > 31 || !PlausibleSecond(first, second)) return false;
        Span<byte> digest = stackalloc byte[16];
        Digest(magic, payload, digest);
        id = BitConverter.ToUInt64(digest);
        return punch[0] == HexAt(digest, 31) && punch[3] == HexAt(digest, first) && punch[6] == HexAt(digest, second);
    }

    // The second index is first + o when that stays in 0..31, otherwise first - o, for some o in -15..13.
    static bool PlausibleSecond(int first, int second)
    {
        for (int o = -15; o <= 13; o++)
        {
            int s = first + o is >= 0 and <= 31 ? first + o : first - o;
            if (s == second) return true;
        }
        return false;
    }

    void Digest(ReadOnlySpan<char> magic, ReadOnlySpan<char> payload, Span<byte> digest)
    {
        int max = Encoding.UTF8.GetMaxByteCount(magic.Length + payload.Length) + salt.Length;
        byte[] rented = null;
        Span<byte> text = max <= 512 ? stackalloc byte[max] : (rented = new byte[max]);
        int n = Encoding.UTF8.GetBytes(magic, text);
        salt.CopyTo(text[n..]);
        n += salt.Length;
        n += Encoding.UTF8.GetBytes(payload, text[n..]);
        Md5.HashData(text[..n], digest);
    }

    static char HexAt(ReadOnlySpan<byte> digest, int index)
    {
        byte b = digest[index >> 1];
        return Hex[(index & 1) == 0 ? b >> 4 : b & 0x0F];
    }

    static bool TwoDigits(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        if (!char.IsAsciiDigit(s[0]) || !char.IsAsciiDigit(s[1])) return false;
        value = (s[0] - '0') * 10 + (s[1] - '0');
        return true;
    }
}
