using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Platform.Functions;

/// <summary>
/// Request signature of the function service:
/// hex HMAC-SHA256(secret, name + "\n" + time + "\n" + nonce + "\n" + hex SHA-256(body)), lower-case hex; the nonce
/// (a fresh random text per request, sent in <see cref="NonceHeader"/>) makes a copied request useless.
/// Without a nonce: name + "\n" + time + "\n" + hex SHA-256(body).
/// </summary>
public static class RequestSignature
{
    public const string NonceHeader = "X-Quorvane-Nonce";

    public const string KeyHeader = "X-Quorvane-Key";
    public const string TimeHeader = "X-Quorvane-Time";
    public const string SignatureHeader = "X-Quorvane-Signature";
    public const string FunctionErrorHeader = "X-Quorvane-Function-Error";

    public static string Compute(string secret, string functionName, long unixSeconds, ReadOnlySpan<byte> body) =>
        Compute(secret, functionName, unixSeconds, null, body);

    public static string Compute(string secret, string functionName, long unixSeconds, string nonce, ReadOnlySpan<byte> body)
    {
        string bodyHash = Convert.ToHexStringLower(SHA256.HashData(body));
        string time = unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = string.IsNullOrEmpty(nonce) ? functionName + "\n" + time + "\n" + bodyHash : functionName + "\n" + time + "\n" + nonce + "\n" + bodyHash;
        byte[] mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>Adds the key, time, a fresh nonce and the signature over them to the request's headers.</summary>
    public static void Sign(System.Net.Http.HttpRequestMessage request, string accessKeyId, string secret, string signedName, long unixSeconds, ReadOnlySpan<byte> body)
    {
        string nonce = NewNonce();
        request.Headers.Add(KeyHeader, accessKeyId);
        request.Headers.Add(TimeHeader, unixSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        request.Headers.Add(NonceHeader, nonce);
        request.Headers.Add(SignatureHeader, Compute(secret, signedName, unixSeconds, nonce, body));
    }

    /// <summary>A fresh nonce: 128 random bits as 32 hex digits.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
