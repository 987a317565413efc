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
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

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
