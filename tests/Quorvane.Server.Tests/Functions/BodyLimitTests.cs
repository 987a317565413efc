/*
 * Checks the size limit for function call bodies at its exact edge, both with a declared length
 * and with chunked transfer, where the server learns the size only by reading. Each test gets a
 * server of its own, and EchoAsync sends it a signed body of an exact size.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Functions;

public class BodyLimitTests : IAsyncLifetime
{
    private TestServer server;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(StoreKind.Sqlite);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>A signed echo call whose body is sent with or without a length (chunked).</summary>
    private async Task<HttpResponseMessage> EchoAsync(HttpClient http, int bodyBytes, bool chunked)
    {
        var name = server.Fn("echo");
        // The JSON around the filler takes 8 bytes, 6 before and 2 after, and everything is ASCII,
        // so characters equal bytes. A size below 8 would make the string constructor throw.
        var body = Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', bodyBytes - 8) + "\"}");
        Assert.Equal(bodyBytes, body.Length);
        var time = server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString();
        var request = new HttpRequestMessage(HttpMethod.Post, $"functions/{name}/invoke")
        {
            Content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Needed besides the stream content: a MemoryStream can tell its length, and HttpClient
        // would send that length.
        if (chunked)
            request.Headers.TransferEncodingChunked = true;
        SignedClient.AddSignature(request, TestServer.KeyId, TestServer.Secret, name, time, body);
        return await http.SendAsync(request);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_limit_is_one_mebibyte_with_or_without_a_length(bool chunked)
    {
        // One client makes all the calls, so the last one also shows that it recovers after the
        // server has closed a connection.
        using var http = new HttpClient { BaseAddress = server.Host.Endpoint };

        using var below = await EchoAsync(http, 1024 * 1024 - 100, chunked);
        Assert.Equal(HttpStatusCode.OK, below.StatusCode);
        using var exact = await EchoAsync(http, 1024 * 1024, chunked);
        // Exactly 1,048,576 bytes still pass, and one more is refused. The answer's text is given
        // as the message so that a failure explains itself.
        Assert.True(HttpStatusCode.OK == exact.StatusCode, await exact.Content.ReadAsStringAsync());

        using var over = await EchoAsync(http, 1024 * 1024 + 1, chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.StatusCode);
        Assert.True(over.Headers.ConnectionClose, "a refused body ends the connection, and says so");
        Assert.Contains("too large", await over.Content.ReadAsStringAsync());

        // The same keep-alive client goes on working.
        using var next = await EchoAsync(http, 100, chunked);
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }
}
