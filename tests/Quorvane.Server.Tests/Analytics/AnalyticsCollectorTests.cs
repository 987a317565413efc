/*
 * Drives the analytics endpoints over HTTP and compares the answers with the lines written to the
 * data directory. The helpers build signed or deliberately unsigned requests, and the tests check
 * status codes first and stored lines after. Between them the tests cover signing and replay,
 * filtering of single events, the daily summary, malformed or oversized bodies, and the two
 * storage limits.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Analytics;

public class AnalyticsCollectorTests
{
    /// <summary>
    /// By default the request is correctly signed; a test spoils one thing at a time through the
    /// optional arguments. Passing a nonce allows the same request to be sent twice, while null
    /// takes a new one per call.
    /// </summary>
    static async Task<HttpStatusCode> PostAsync(TestServer server, byte[] body, bool signed = true, string secret = TestServer.Secret, string nonce = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/collect") { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (signed)
        {
            string time = server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString();
            request.Headers.Add("X-Quorvane-Key", TestServer.KeyId);
            request.Headers.Add("X-Quorvane-Time", time);
            nonce ??= SignedClient.NewNonce();
            request.Headers.Add("X-Quorvane-Nonce", nonce);
            // The signature covers the path, time, body and nonce, so these must be the same
            // values that are sent.
            request.Headers.Add("X-Quorvane-Signature", SignedClient.Sign(secret, "analytics/collect", time, body, nonce));
        }
        using var response = await server.Client.Http.SendAsync(request);
        return response.StatusCode;
    }

    static Task<HttpStatusCode> PostAsync(TestServer server, string json, bool signed = true) =>
        PostAsync(server, Encoding.UTF8.GetBytes(json), signed);

    /// <summary>
    /// Returns the status and the parsed body; after a failure the element is default and must not
    /// be read. The signature covers the path without its query, so days is not part of it.
    /// </summary>
    static async Task<(HttpStatusCode, JsonElement)> SummaryAsync(TestServer server, int days, bool signed = true)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "analytics/summary?days=" + days);
        if (signed)
        {
            string time = server.Clock.GetUtcNow().ToUnixTimeSeconds().ToString();
            request.Headers.Add("X-Quorvane-Key", TestServer.KeyId);
            request.Headers.Add("X-Quorvane-Time", time);
            // A read: signed in the form without a nonce, since a replay changes nothing.
            request.Headers.Add("X-Quorvane-Signature", SignedClient.Sign(TestServer.Secret, "analytics/summary", time, Array.Empty<byte>()));
        }
        using var response = await server.Client.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, response.IsSuccessStatusCode ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    static string[] StoredLines(TestServer server)
    {
        string folder = Path.Combine(server.DataDirectory, "analytics");
        // Files are sorted by name because GetFiles promises no order. A missing folder counts as
        // no lines, which is the case when nothing has been stored yet.
        return Directory.Exists(folder) ? Directory.GetFiles(folder).OrderBy(f => f).SelectMany(File.ReadAllLines).ToArray() : [];
    }

    [Fact]
    public async Task Signed_batches_are_checked_stored_and_counted_per_day()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        // Five events, of which three are good. A name with a space and an exclamation mark, and a
        // parameter name with a space, each cost only their own event and not the batch.
        string batch = "{\"events\":[" +
            "{\"service\":\"product\",\"kind\":\"event\",\"name\":\"quorvaneLoginStart\",\"time\":5,\"params\":{\"loginExistingUserid\":0,\"loginFlow\":\"login\"},\"device\":{\"os\":\"linux\"}}," +
            "{\"name\":\"quorvaneLoginStart\"}," +
            "{\"name\":\"bad name!\"}," +
            "{\"name\":\"x\",\"params\":{\"a b\":1}}," +
            "{\"name\":\"long\",\"params\":{\"t\":\"" + new string('y', 400) + "\"}}]}";
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(server, batch, signed: false));
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(server, Encoding.UTF8.GetBytes(batch), secret: "wrong"));
        Assert.Equal(HttpStatusCode.Accepted, await PostAsync(server, Encoding.UTF8.GetBytes(batch), nonce: "nonce-0123456789abcdef"));
        // The same signed batch again is a replay and stores nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, await PostAsync(server, Encoding.UTF8.GetBytes(batch), nonce: "nonce-0123456789abcdef"));

        var lines = StoredLines(server);
        // The two refused posts and the replay added nothing: three lines are exactly the good
        // events of the one accepted batch.
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("quorvaneLoginStart", first.GetProperty("name").GetString());
        Assert.Equal("{\"loginExistingUserid\":0,\"loginFlow\":\"login\"}", first.GetProperty("params").GetRawText());
        // Unknown fields survive as text only.
        Assert.Equal("{\"device\":{\"os\":\"linux\"}}", first.GetProperty("extra").GetString());
        // The text of 400 characters is cut to 256 and the event kept, not dropped.
        Assert.Equal(256, JsonDocument.Parse(lines[2]).RootElement.GetProperty("params").GetProperty("t").GetString()!.Length);

        server.Clock.Advance(TimeSpan.FromDays(1));
        // This body is a bare array, while the first wrapped its events in an object; both forms
        // are accepted.
        Assert.Equal(HttpStatusCode.Accepted, await PostAsync(server, "[{\"name\":\"quorvaneAdStart\"}]"));
        var (status, summary) = await SummaryAsync(server, 7);
        Assert.Equal(HttpStatusCode.OK, status);
        // Events count under the day the server received them: the one with a time of 5 is listed
        // under the first day. Names are in alphabetical order, so "long" comes first although it
        // was sent last.
        Assert.Equal("{\"days\":[{\"day\":\"2026-12-01\",\"events\":{\"long\":1,\"quorvaneLoginStart\":2}},{\"day\":\"2026-12-02\",\"events\":{\"quorvaneAdStart\":1}}]}",
            summary.GetRawText());
        Assert.Equal(HttpStatusCode.Unauthorized, (await SummaryAsync(server, 7, signed: false)).Item1);
    }

    [Fact]
    public async Task Bad_bodies_are_answered_4xx()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        // The first body is well-formed JSON except that 0xC3 opens a two-byte UTF-8 character
        // which 0x28 cannot complete. The 1001 small events fail by their number. The 300 large
        // ones are fewer but come to about 302 KB, so they fail by size with another status.
        var cases = new (byte[] Body, HttpStatusCode Status)[]
        {
            (new byte[] { (byte)'[', (byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}', (byte)']' }, HttpStatusCode.BadRequest),
            (new byte[] { 0xFF, 0xFE, 0xFD }, HttpStatusCode.BadRequest),
            (Encoding.UTF8.GetBytes("{nope"), HttpStatusCode.BadRequest),
            (Encoding.UTF8.GetBytes("{\"events\":5}"), HttpStatusCode.BadRequest),
            (Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("{\"name\":\"a\"}", 1001)) + "]"), HttpStatusCode.BadRequest),
            (Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("{\"n\":\"" + new string('x', 1000) + "\"}", 300)) + "]"), HttpStatusCode.RequestEntityTooLarge),
            // A lone surrogate escape is valid JSON but no text: the event is skipped, the batch accepted.
            (Encoding.UTF8.GetBytes("[{\"name\":\"a\",\"params\":{\"t\":\"\\ud800\"}},[1]]"), HttpStatusCode.Accepted),
        };
        foreach (var (body, expected) in cases)
            Assert.Equal(expected, await PostAsync(server, body));
        // This includes the accepted last case: its first event has unusable text and its second
        // entry is an array, not an object.
        Assert.Empty(StoredLines(server));
        Assert.Equal("ok", await server.Client.Http.GetStringAsync("health"));
    }

    [Fact]
    public async Task Address_budget_and_disk_quota_refuse_without_storing()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            // The limits are set so that one batch fits on the disk but not two, and the address
            // may send four batches but not five.
            o.AnalyticsBytesPerAddress = 3000;
            o.MaxAnalyticsDiskBytes = 2000;
        });
        string batch = "[" + string.Join(",", Enumerable.Repeat("{\"name\":\"quorvaneButton_play\",\"params\":{\"buttonName\":\"play\"}}", 10)) + "]";
        Assert.Equal(621, batch.Length);
        // Stored, the ten events take more than half of the quota; four batches fit the address budget.
        Assert.Equal(HttpStatusCode.Accepted, await PostAsync(server, batch));
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.InsufficientStorage, await PostAsync(server, batch));
        // Batches refused for lack of disk still use up the address budget: four make 4 * 621 =
        // 2484 of 3000 bytes, and the fifth would make 3105.
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostAsync(server, batch));
        Assert.Equal(10, StoredLines(server).Length);

        // A new window restores the budget; the quota still holds.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // The status shows which limit answers: the budget no longer refuses, so the request gets
        // as far as the full disk quota.
        Assert.Equal(HttpStatusCode.InsufficientStorage, await PostAsync(server, batch));
    }
}
