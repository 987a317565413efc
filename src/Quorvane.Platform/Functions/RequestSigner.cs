using System.Security.Cryptography;
using Quorvane.Rules;

namespace Quorvane.Platform.Functions;

/// <summary>Signs an outgoing request of the function service (the signature itself is <see cref="RequestSignature"/>).</summary>
public static class RequestSigner
{
    /// <summary>Adds the key, time, a fresh nonce and the signature over them to the request's headers.</summary>
    public static void Sign(System.Net.Http.HttpRequestMessage request, string accessKeyId, string secret, string signedName, long unixSeconds, ReadOnlySpan<byte> body)
    {
        string nonce = NewNonce();
        request.Headers.Add(RequestSignature.KeyHeader, accessKeyId);
        request.Headers.Add(RequestSignature.TimeHeader, RequestSignature.TimeText(unixSeconds));
        request.Headers.Add(RequestSignature.NonceHeader, nonce);
        request.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Compute(secret, signedName, unixSeconds, nonce, body));
    }

    /// <summary>A fresh nonce: 128 random bits as 32 hex digits.</summary>
    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
