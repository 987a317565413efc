/*
 * Tests push messages from sender to event stream. A device registers for a token, a user logs in
 * with that token as notification id, and messages sent to the user are then read from the stream
 * opened with the same token. Messages sent before the stream opens are held, and the tests lean
 * on this to fix what the stream must show first. The server comes from a shared fixture, so each
 * delivery test uses its own device id and a newly registered user.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Push;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Push;

public class PushTests : IClassFixture<ServersFixture>
{
    private readonly ServersFixture fixture;

    public PushTests(ServersFixture fixture)
    {
        this.fixture = fixture;
    }

    [Fact]
    public async Task A_message_sent_to_a_user_arrives_on_the_stream_of_the_token_they_logged_in_with()
    {
        var server = await fixture.GetAsync(StoreKind.Sqlite);
        var http = server.Client.Http;
        // Registering a device needs no login; the token it returns belongs to no user until the
        // registration below passes it as notification id.
        var registration = await http.PostAsJsonAsync("push/register", new { deviceId = "device-1" });
        var token = (await registration.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
        var session = await new Infrastructure.Accounts(server).RegisterAsync(notificationId: token);
        // Takes the sender from the running server's own services, so messages go straight in
        // without a game event to cause them.
        var sender = server.Host.Services.GetRequiredService<IPushSender>();

        // Sent before the stream opens: kept until it does.
        await sender.SendAsync(session.UserId, new PushMessage("Map changed", "Your land was attacked", new JsonObject { ["cityID"] = "c1" }));
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add("X-Quorvane-Push-Token", token);
        // An event stream has no end, so SendAsync must return once the headers are in; by default
        // it would wait for the whole body.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType!.MediaType);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        // The first message is read before the second is sent, so the second one shows that an
        // open stream also receives live messages.
        var first = await NextDataAsync(reader);
        await sender.SendAsync(session.UserId, new PushMessage("Challenge", "You were challenged", new JsonObject()));
        var second = await NextDataAsync(reader);

        Assert.Equal("Map changed", first.GetProperty("title").GetString());
        Assert.Equal("Your land was attacked", first.GetProperty("body").GetString());
        Assert.Equal("c1", first.GetProperty("data").GetProperty("cityID").GetString());
        Assert.Equal("Challenge", second.GetProperty("title").GetString());
    }

    [Fact]
    public async Task Unknown_tokens_and_bad_registrations_are_refused()
    {
        var server = await fixture.GetAsync(StoreKind.Sqlite);
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add("X-Quorvane-Push-Token", "made-up");
        // No ResponseHeadersRead needed: a refusal has a body that ends.
        using var stream = await server.Client.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, stream.StatusCode);

        var empty = await server.Client.Http.PostAsJsonAsync("push/register", new { deviceId = "" });
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        // The body is a JSON array where an object is expected, sent as text/plain because that is
        // StringContent's default type.
        var missing = await server.Client.Http.PostAsync("push/register", new StringContent("[]"));
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    [Fact]
    public async Task A_user_who_switched_notifications_off_gets_no_push()
    {
        var server = await fixture.GetAsync(StoreKind.Sqlite);
        var http = server.Client.Http;
        var registration = await http.PostAsJsonAsync("push/register", new { deviceId = "device-quiet" });
        var token = (await registration.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync(notificationId: token);
        var sender = server.Host.Services.GetRequiredService<IPushSender>();

        // The name N is the same in both updates; the notification switch is what changes between
        // the two sends.
        Assert.False((await accounts.UpdateUserAsync(session, "N", notificationEnabled: false)).IsError);
        await sender.SendAsync(session.UserId, new PushMessage("Quiet", "not delivered", new JsonObject()));
        Assert.False((await accounts.UpdateUserAsync(session, "N", notificationEnabled: true)).IsError);
        await sender.SendAsync(session.UserId, new PushMessage("Loud", "delivered", new JsonObject()));

        // Opened after both sends, so a message wrongly kept while notifications were off would
        // come out ahead of Loud and fail the check on the first title.
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add("X-Quorvane-Push-Token", token);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        Assert.Equal("Loud", (await NextDataAsync(reader)).GetProperty("title").GetString());
    }

    /// <summary>
    /// Reads on to the next data line and returns its JSON. Blank lines and other event fields are
    /// skipped, and a message must fit on one data line, since each such line is parsed by itself.
    /// </summary>
    private static async Task<JsonElement> NextDataAsync(StreamReader reader)
    {
        // One timeout covers the whole search, so a stream that sends other lines but no data
        // still fails after ten seconds.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            // A null line means the server closed the stream, which is reported at once instead of
            // looping until the timeout.
            var line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
            if (line.StartsWith("data: ", StringComparison.Ordinal))
                return JsonDocument.Parse(line[6..]).RootElement.Clone();
        }
    }
}
