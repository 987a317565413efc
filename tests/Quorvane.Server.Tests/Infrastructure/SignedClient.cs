using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Server.Tests.Infrastructure;

/// <summary>Calls functions the way the game client does: signed POSTs over loopback.</summary>
public sealed class SignedClient : IDisposable
{
    private readonly HttpClient http;

    public SignedClient(Uri endpoint, string keyId, string secret, Func<DateTimeOffset> now)
    {
        http = new HttpClient { BaseAddress = endpoint };
        KeyId = keyId;
        Secret = secret;
        Now = now;
    }

    /// <summary>
    /// Key, secret and clock can be changed between calls, so one client can also send requests
    /// signed with other values.
    /// </summary>
    public string KeyId { get; set; }
    public string Secret { get; set; }
    public Func<DateTimeOffset> Now { get; set; }
    public HttpClient Http => http;

    /// <summary>The signature with a nonce line, as the game client signs; without one (null), the older form.</summary>
    public static string Sign(string secret, string name, string time, byte[] body, string nonce = null)
    {
        var bodyHash = Convert.ToHexStringLower(SHA256.HashData(body));
        var text = nonce == null ? name + "\n" + time + "\n" + bodyHash : name + "\n" + time + "\n" + nonce + "\n" + bodyHash;
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
    }

    public static string NewNonce() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Adds the key, the time, a fresh nonce and the signature over them, as the game client does.</summary>
    public static void AddSignature(HttpRequestMessage request, string keyId, string secret, string name, string time, byte[] body)
    {
        var nonce = NewNonce();
        request.Headers.Add("X-Quorvane-Key", keyId);
        request.Headers.Add("X-Quorvane-Time", time);
        request.Headers.Add("X-Quorvane-Nonce", nonce);
        request.Headers.Add("X-Quorvane-Signature", Sign(secret, name, time, body, nonce));
    }

    public Task<Answer> InvokeAsync(string name, string json) => SendAsync(name, Encoding.UTF8.GetBytes(json), null, null);

    /// <summary>Sends with every part of the signature under the test's control; a null nonce is a fresh one.</summary>
    public async Task<Answer> SendAsync(string name, byte[] body, string time, string signature, string nonce = null)
    {
        time ??= Now().ToUnixTimeSeconds().ToString();
        nonce ??= NewNonce();
        signature ??= Sign(Secret, name, time, body, nonce);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{name}/invoke") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add("X-Quorvane-Key", KeyId);
        request.Headers.Add("X-Quorvane-Time", time);
        request.Headers.Add("X-Quorvane-Nonce", nonce);
        request.Headers.Add("X-Quorvane-Signature", signature);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, response.Headers.TryGetValues("X-Quorvane-Function-Error", out var v) ? v.First() : null, text);
    }

    public void Dispose() => http.Dispose();
}

public sealed record Answer(HttpStatusCode Status, string FunctionError, string Body)
{
    /// <summary>
    /// Looks at the header alone: a refused request without that header has IsError false, so
    /// callers must check Status too.
    /// </summary>
    public bool IsError => FunctionError != null;
}
