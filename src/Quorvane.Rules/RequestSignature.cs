using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Rules;

/// <summary>
/// Request signature of the function service:
/// hex HMAC-SHA256(secret, name + "\n" + time + "\n" + nonce + "\n" + hex SHA-256(body)), lower-case hex; the nonce
/// (a fresh random text per request, sent in <see cref="NonceHeader"/>) makes a copied request useless.
/// A request without a nonce (older clients) signs name + "\n" + time + "\n" + hex SHA-256(body).
/// </summary>
public static class RequestSignature
{
    public const string NonceHeader = "X-Quorvane-Nonce";
    public const string KeyHeader = "X-Quorvane-Key";
    public const string TimeHeader = "X-Quorvane-Time";
    public const string SignatureHeader = "X-Quorvane-Signature";
    public const string FunctionErrorHeader = "X-Quorvane-Function-Error";

    /// <summary>The time header's text for a unix time in seconds.</summary>
    public static string TimeText(long unixSeconds) => unixSeconds.ToString(CultureInfo.InvariantCulture);

    public static string Compute(string secret, string functionName, long unixSeconds, ReadOnlySpan<byte> body) =>
        Compute(secret, functionName, unixSeconds, null, body);

    public static string Compute(string secret, string functionName, long unixSeconds, string nonce, ReadOnlySpan<byte> body) =>
        Compute(Encoding.UTF8.GetBytes(secret), functionName, TimeText(unixSeconds), nonce, body);

    public static string Compute(byte[] secret, string functionName, string time, ReadOnlySpan<byte> body) =>
        Convert.ToHexStringLower(Mac(secret, functionName, time, null, body));

    public static string Compute(byte[] secret, string functionName, string time, string nonce, ReadOnlySpan<byte> body) =>
        Convert.ToHexStringLower(Mac(secret, functionName, time, nonce, body));

    /// <summary>A nonce the server accepts: 16 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsWellFormedNonce(string nonce) =>
        nonce is { Length: >= 16 and <= 64 } && nonce.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>True when the signed unix time is within the allowed clock skew of <paramref name="now"/>.</summary>
    public static bool IsFresh(string time, DateTimeOffset now, TimeSpan skew) =>
        long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
        && Math.Abs(now.ToUnixTimeSeconds() - seconds) <= (long)skew.TotalSeconds;

    /// <summary>
    /// Checks the signature and its nonce: a missing nonce passes only when none is required, a present one must be well formed.
    /// </summary>
    public static bool VerifyNonced(byte[] secret, string functionName, string time, string nonce, bool requireNonce,
        ReadOnlySpan<byte> body, string signatureHex) =>
        (nonce.Length == 0 ? !requireNonce : IsWellFormedNonce(nonce)) && Verify(secret, functionName, time, nonce, body, signatureHex);

    /// <summary>Checks a hex signature in constant time.</summary>
    public static bool Verify(byte[] secret, string functionName, string time, ReadOnlySpan<byte> body, string signatureHex) =>
        Verify(secret, functionName, time, null, body, signatureHex);

    /// <summary>Checks a hex signature over a nonce (null or empty: the older form without one) in constant time.</summary>
    public static bool Verify(byte[] secret, string functionName, string time, string nonce, ReadOnlySpan<byte> body, string signatureHex)
    {
        if (signatureHex is not { Length: 64 })
            return false;
        Span<byte> given = stackalloc byte[32];
        if (Convert.FromHexString(signatureHex, given, out _, out var written) != System.Buffers.OperationStatus.Done || written != 32)
            return false;
        return CryptographicOperations.FixedTimeEquals(Mac(secret, functionName, time, nonce, body), given);
    }

    static byte[] Mac(byte[] secret, string functionName, string time, string nonce, ReadOnlySpan<byte> body)
    {
        Span<byte> bodyHash = stackalloc byte[32];
        SHA256.HashData(body, bodyHash);
        var text = string.IsNullOrEmpty(nonce)
            ? functionName + "\n" + time + "\n" + Convert.ToHexStringLower(bodyHash)
            : functionName + "\n" + time + "\n" + nonce + "\n" + Convert.ToHexStringLower(bodyHash);
        return HMACSHA256.HashData(secret, Encoding.UTF8.GetBytes(text));
    }
}
