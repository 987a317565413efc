using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Server.Accounts;

/// <summary>Random tokens (256 bits) and the hashes they are stored as.</summary>
public static class Tokens
{
    public static string New()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Text(bytes);
    }

    // URL-safe base64 without padding.
    private static string Text(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Length of a session key: 12 hex digits of unix milliseconds, then 16 random ones.</summary>
    public const int SessionKeyLength = 28;

    /// <summary>
    /// A new session token, "key.secret": the key sorts by creation time, so that sessions are stored one after the other
    /// (a login writes the end of the table, not a random page of it); the secret is <see cref="New"/>. Only the token's
    /// <see cref="Hash"/> is stored with the key.
    /// </summary>
    public static (string Key, string Token) NewSession(DateTimeOffset now)
    {
        // One draw for the key's random part and the secret.
        Span<byte> random = stackalloc byte[8 + 32];
        RandomNumberGenerator.Fill(random);
        var key = now.ToUnixTimeMilliseconds().ToString("x12", System.Globalization.CultureInfo.InvariantCulture) + Convert.ToHexStringLower(random[..8]);
        return (key, key + "." + Text(random[8..]));
    }

    /// <summary>The key of a session token made by <see cref="NewSession"/>; null for a token of the older form (a bare secret).</summary>
    public static string SessionKeyOf(string token) =>
        token is { Length: > SessionKeyLength + 1 } && token[SessionKeyLength] == '.' && token.AsSpan(0, SessionKeyLength).ContainsAnyExcept("0123456789abcdef") == false
            ? token[..SessionKeyLength]
            : null;

    /// <summary>When a session key of <see cref="NewSession"/> was made, in unix seconds.</summary>
    public static long SessionCreatedSeconds(string key) =>
        long.Parse(key.AsSpan(0, 12), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture) / 1000;

    /// <summary>Lower-case hex SHA-256 of the token text; only this is stored.</summary>
    public static string Hash(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token ?? ""), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>A login code of six decimal digits.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");

    public static string HashCode(string requestHash, string code) => Hash(requestHash + ":" + code);
}
