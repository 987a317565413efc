/*
 * Checks how the function host answers signed calls: the payload on success, an HTTP error for
 * calls it refuses, and a function error inside a 200 answer when the input cannot be parsed. The
 * refusal cases share one test, which starts from a valid echo call and spoils one part of it. A
 * new server and client are set up for each case, so changed keys or secrets do not carry over.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Functions;

public class FunctionHostTests : IAsyncLifetime
{
    private TestServer server;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(StoreKind.Sqlite);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Signed_call_is_answered_with_the_payload()
    {
        var answer = await server.Client.InvokeAsync(server.Fn("echo"), "{\"a\":1}");

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Null(answer.FunctionError);
        Assert.Equal("{\"a\":1}", answer.Body);
    }

    /// <summary>
    /// Each row holds the message shown on failure, the keyword the switch below acts on, and the
    /// expected status.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Refusals => new()
    {
        { "bad signature", "sig", HttpStatusCode.Unauthorized },
        { "signature of another body", "otherbody", HttpStatusCode.Unauthorized },
        { "signature of another function", "othername", HttpStatusCode.Unauthorized },
        { "time 301 s old", "stale", HttpStatusCode.Unauthorized },
        { "time 301 s ahead", "future", HttpStatusCode.Unauthorized },
        { "time not a number", "nan", HttpStatusCode.Unauthorized },
        { "unknown key", "key", HttpStatusCode.Unauthorized },
        { "wrong secret", "secret", HttpStatusCode.Unauthorized },
        { "body over 1 MiB", "large", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Unsigned_or_oversized_calls_are_refused(string because, string fault, HttpStatusCode expected)
    {
        var name = server.Fn("echo");
        var body = Encoding.UTF8.GetBytes("{\"a\":1}");
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        var time = now.ToString();
        // Left null, the signature is made by the client from what is sent. The time, key, secret
        // and size cases rely on this, so that nothing else about the request is wrong.
        string signature = null;
        var nonce = SignedClient.NewNonce();
        switch (fault)
        {
            case "sig": signature = new string('0', 64); break;
            // This signature and the next are genuine but made for something else, which proves
            // that the body and the function name are both covered by it.
            case "otherbody": signature = SignedClient.Sign(TestServer.Secret, name, time, "{\"a\":2}"u8.ToArray(), nonce); break;
            case "othername": signature = SignedClient.Sign(TestServer.Secret, server.Fn("startGame"), time, body, nonce); break;
            // One second beyond the allowed 300 in either direction; the test after this one
            // covers the accepted side with 299.
            case "stale": time = (now - 301).ToString(); break;
            case "future": time = (now + 301).ToString(); break;
            case "nan": time = "soon"; break;
            case "key": server.Client.KeyId = "QKOTHER"; break;
            case "secret": server.Client.Secret = "guess"; break;
            // The filler alone is 1 MiB, so with the 8 bytes around it the body is just over the
            // limit.
            case "large": body = Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', 1024 * 1024) + "\"}"); break;
        }

        var answer = await server.Client.SendAsync(name, body, time, signature, nonce);

        Assert.True(expected == answer.Status, because);
    }

    [Fact]
    public async Task Time_within_the_allowed_skew_is_accepted()
    {
        var name = server.Fn("echo");
        // The time is old by the server's own clock, not the machine's, so the result does not
        // depend on when the test runs.
        var time = (server.Clock.GetUtcNow().ToUnixTimeSeconds() - 299).ToString();

        var answer = await server.Client.SendAsync(name, "{}"u8.ToArray(), time, null);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
    }

    [Fact]
    public async Task Unknown_function_and_malformed_json_answer_without_internals()
    {
        var unknown = await server.Client.InvokeAsync(server.Fn("noSuchThing"), "{}");
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);

        // The function exists, but under this server's own prefix. The full name must match, so a
        // name for another environment is as unknown as a misspelt one.
        var otherEnvironment = await server.Client.InvokeAsync("quorvane-game-dev-echo", "{}");
        Assert.Equal(HttpStatusCode.NotFound, otherEnvironment.Status);

        var malformed = await server.Client.InvokeAsync(server.Fn("echo"), "{\"userID\":");
        // Bad JSON inside a properly signed call is a failure of the function, not of the request:
        // the status stays 200 and the error is reported beside it.
        Assert.Equal(HttpStatusCode.OK, malformed.Status);
        Assert.Equal("Unhandled", malformed.FunctionError);
        var error = JsonDocument.Parse(malformed.Body).RootElement;
        Assert.Equal("Invalid request", error.GetProperty("errorMessage").GetString());
        // The stack trace field is present but empty, and the message is a general one, so the
        // caller learns nothing about the code behind it.
        Assert.Equal(0, error.GetProperty("stackTrace").GetArrayLength());
    }
}
