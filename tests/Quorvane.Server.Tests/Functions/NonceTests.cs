/*
 * Sends signed calls to the echo function over real HTTP to check that a request carrying a nonce
 * is accepted once and refused when it is repeated. Signed.Make fixes name, time, nonce, signature
 * and body together, and SendAsync turns them into a request as often as a test asks, so a second
 * send is an exact replay. The tests repeat it on the same host, after a restart and on a peer
 * host, and also try missing and malformed nonces.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Functions;

public class NonceTests
{
    /// <summary>A signed echo request with a nonce, as bytes that can be sent again unchanged.</summary>
    private sealed record Signed(string Name, string Time, string Nonce, string Signature, byte[] Body)
    {
        /// <summary>
        /// Null and empty differ here: null draws 16 random bytes, which gives 32 hex digits, while
        /// "" is kept and means no nonce. The time comes from the server's own clock, so a test
        /// that advances that clock decides how old the request looks.
        /// </summary>
        public static Signed Make(TestServer server, string nonce = null, string body = "{\"a\":1}")
        {
            var name = server.Fn("echo");
            var time = server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString();
            nonce ??= Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var bytes = Encoding.UTF8.GetBytes(body);
            // An empty nonce: the older form, signed without the nonce line and sent without the header.
            var signature = SignedClient.Sign(TestServer.Secret, name, time, bytes, nonce.Length == 0 ? null : nonce);
            return new Signed(name, time, nonce, signature, bytes);
        }

        /// <summary>
        /// The optional nonce replaces the header only. The signature still covers the nonce chosen
        /// in Make, so passing another value makes the two disagree.
        /// </summary>
        public async Task<HttpStatusCode> SendAsync(Uri endpoint, string nonce = null)
        {
            using var http = new HttpClient { BaseAddress = endpoint };
            // HttpClient refuses to send the same HttpRequestMessage twice, so each call builds a
            // new one. The body goes out as the stored bytes, because the signature was made over
            // exactly those.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{Name}/invoke") { Content = new ByteArrayContent(Body) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.Add("X-Quorvane-Key", TestServer.KeyId);
            request.Headers.Add("X-Quorvane-Time", Time);
            if ((nonce ?? Nonce).Length > 0)
                request.Headers.Add("X-Quorvane-Nonce", nonce ?? Nonce);
            request.Headers.Add("X-Quorvane-Signature", Signature);
            using var answer = await http.SendAsync(request);
            return answer.StatusCode;
        }
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_request_is_good_once_within_the_window(StoreKind store)
    {
        await using var server = await TestServer.StartAsync(store);
        var request = Signed.Make(server);

        Assert.Equal(HttpStatusCode.OK, await request.SendAsync(server.Host.Endpoint));
        Assert.Equal(HttpStatusCode.Unauthorized, await request.SendAsync(server.Host.Endpoint));
        // It stays refused for as long as its signed time passes the freshness check.
        server.Clock.Advance(TimeSpan.FromSeconds(299));
        Assert.Equal(HttpStatusCode.Unauthorized, await request.SendAsync(server.Host.Endpoint));
        // A fresh nonce for the same call is fine; a nonce the signature was not made over is not.
        Assert.Equal(HttpStatusCode.OK, await Signed.Make(server).SendAsync(server.Host.Endpoint));
        var other = Signed.Make(server);
        // Thirty-two hex digits have the form of a generated nonce, so the refusal comes from the
        // signature and not from the nonce's shape.
        Assert.Equal(HttpStatusCode.Unauthorized, await other.SendAsync(server.Host.Endpoint, nonce: new string('f', 32)));
    }

    [Fact]
    public async Task A_request_captured_before_a_restart_is_refused_after_it()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var request = Signed.Make(server);
        Assert.Equal(HttpStatusCode.OK, await request.SendAsync(server.Host.Endpoint));

        await server.RestartAsync();

        Assert.Equal(HttpStatusCode.Unauthorized, await request.SendAsync(server.Host.Endpoint));
        // A fresh request passing shows that the restarted server still takes this key, so the
        // refusal above concerns the replay alone.
        Assert.Equal(HttpStatusCode.OK, await Signed.Make(server).SendAsync(server.Host.Endpoint));
    }

    [Fact]
    public async Task A_request_replayed_to_another_host_is_refused_there()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres);
        await using var peer = await server.StartPeerAsync();
        var request = Signed.Make(server);

        Assert.Equal(HttpStatusCode.OK, await request.SendAsync(server.Host.Endpoint));
        // The peer itself has not been sent this request before, so its refusal has to rest on
        // what the first host recorded.
        Assert.Equal(HttpStatusCode.Unauthorized, await request.SendAsync(peer.Endpoint));
        Assert.Equal(HttpStatusCode.OK, await Signed.Make(server).SendAsync(peer.Endpoint));
    }

    /// <summary>
    /// Each request is signed over the nonce it sends, so a refusal is never a signature mismatch.
    /// Allowing calls without a nonce does not loosen the check on one that is present: with false,
    /// both the five-character value and the 33-character one ending in "!" are still refused. The
    /// last case shows that 24 characters with "-", "_" and capitals are accepted.
    /// </summary>
    [Theory]
    [InlineData(false, "", HttpStatusCode.OK)]
    [InlineData(true, "", HttpStatusCode.Unauthorized)]
    [InlineData(null, "", HttpStatusCode.Unauthorized)]
    [InlineData(false, "short", HttpStatusCode.Unauthorized)]
    [InlineData(false, "0123456789abcdef0123456789abcdef!", HttpStatusCode.Unauthorized)]
    [InlineData(true, "0123456789abcdef-_ABCDEF", HttpStatusCode.OK)]
    public async Task Requests_without_a_nonce_pass_only_where_the_operator_allows_them(bool? require, string nonce, HttpStatusCode expected)
    {
        // null: the default, which requires one.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RequireNonce = require ?? o.RequireNonce);
        var status = await Signed.Make(server, nonce).SendAsync(server.Host.Endpoint);

        Assert.Equal(expected, status);
    }
}
