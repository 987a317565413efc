/*
 * Posts malformed bodies to endpoints that can be reached without a session and expects a 4xx
 * answer to each. Bodies lists the cases for both stores, and the test sends every case twice,
 * once with a known length and once chunked. A final health request shows that the server still
 * answers afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Web;

public class UnsignedInputTests(ServersFixture servers) : IClassFixture<ServersFixture>
{
    public static TheoryData<StoreKind, string, string, string> Bodies()
    {
        var data = new TheoryData<StoreKind, string, string, string>();
        foreach (var store in new[] { StoreKind.Sqlite, StoreKind.Postgres })
        {
            // The content type names no boundary, so the parts cannot be told apart even though
            // the body itself is well formed.
            data.Add(store, "login-code", "multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"request\"\r\n\r\nabc\r\n--x--\r\n");
            // Here the boundary is given and the oddity is a field name of 2,100 characters; the
            // next case repeats it for URL-encoded forms.
            data.Add(store, "login-code", "multipart/form-data; boundary=x",
                "--x\r\nContent-Disposition: form-data; name=\"" + new string('k', 2100) + "\"\r\n\r\nabc\r\n--x--\r\n");
            data.Add(store, "login-code", "application/x-www-form-urlencoded", new string('k', 2100) + "=1");
            data.Add(store, "login-code", "application/x-www-form-urlencoded", "request=" + new string('r', 5000));
            // The doubled backslash sends the JSON escape itself, so the body is valid JSON and
            // the zero character appears only once the string is parsed.
            data.Add(store, "push/register", "application/json", "{\"deviceId\":\"a\\u0000b\"}");
            // Valid JSON again, but with a number where a string belongs.
            data.Add(store, "push/register", "application/json", "{\"deviceId\":7}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Bad_posts_are_answered_with_a_client_error(StoreKind store, string path, string contentType, string body)
    {
        var server = await servers.GetAsync(store);
        // A bare client, so the requests carry nothing that the shared test client might add.
        using var http = new HttpClient { BaseAddress = server.Host.Endpoint };
        foreach (var chunked in new[] { false, true })
        {
            // Content is built anew on each pass, because disposing a request also disposes its
            // content.
            var content = chunked ? (HttpContent)new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body))) : new StringContent(body);
            // Replaces StringContent's default text/plain and gives StreamContent the type it
            // lacks.
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
            // Without this flag the in-memory stream's length would be known and sent, and both
            // passes would look the same to the server.
            request.Headers.TransferEncodingChunked = chunked;

            using var answer = await http.SendAsync(request);

            // Any 4xx will do; a 5xx would mean the bad input got through to a failure inside the
            // server.
            Assert.True((int)answer.StatusCode is >= 400 and < 500, $"{path} answered {answer.StatusCode} (chunked: {chunked})");
        }
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);
    }
}
