using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Platform.Functions;

/// <summary>
/// Request signature of the function service:
/// hex HMAC-SHA256(secret, name + "\n" + time + "\n" + hex SHA-256(body)), lower-case hex.
/// </summary>
public static class RequestSignature
{
    public const string KeyHeader = "X-Quorvane-Key";
    public const string TimeHeader = "X-Quorvane-Time";
    public const string SignatureHeader = "X-Quorvane-Signature";
    public const string FunctionErrorHeader = "X-Quorvane-Function-Error";

    public static string Compute(string secret, string functionName, long unixSeconds, ReadOnlySpan<byte> body)
    {
        string bodyHash = Convert.ToHexStringLower(SHA256.HashData(body));
        string text = functionName + "\n" + unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + bodyHash;
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(mac);
    }
}
