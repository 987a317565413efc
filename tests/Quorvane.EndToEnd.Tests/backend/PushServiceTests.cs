/*
 * Follows a push message from the server's IPushSender through the open stream to the game's
 * handlers, and checks how the client recovers when the stream or its registration is lost. A
 * PushService registers a device and receives a token; logging in with that token ties it to a
 * user, after which Send can address the user by ID. Callbacks are posted to the engine's
 * dispatcher, so a test has to step frames with StepUntilPosted before it sees a token or message.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Lambda;
using Quorvane.Platform.Push;
using Quorvane.Server.Push;
using ServerPushMessage = Quorvane.Server.Push.PushMessage;

namespace Quorvane.EndToEnd.Tests.backend;

/// <summary>Push registration, the message stream and reconnection against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class PushServiceTests : IAsyncLifetime
{
    private LiveServer live;
    private PushService push;

    public async Task InitializeAsync() => live = await LiveServer.StartAsync();

    public async Task DisposeAsync()
    {
        // The push client is closed before the server it streams from, so that it does not spend
        // the shutdown reconnecting. It is null if a test failed before creating it.
        push?.Dispose();
        await live.DisposeAsync();
    }

    /// <summary>
    /// The push token goes in as the notification ID of the login; this is what links the device to
    /// the returned user, so it must be done before Send.
    /// </summary>
    private string LogInWithPushToken(string token)
    {
        string localID = Guid.NewGuid().ToString();
        string requestToken = null, code = null, userID = null, error = null;
        LoginClient.loginRequest(true, "local", localID, (t, _, c) => { requestToken = t; code = c; }, e => error = e);
        live.StepUntil(() => requestToken != null || error != null);
        LoginClient.loginWithLoginCode("local", localID, code, requestToken, token,
            (id, _, _, _, _, _, _) => userID = id, e => error = e);
        live.StepUntil(() => userID != null || error != null);
        Assert.Null(error);
        return userID;
    }

    /// <summary>
    /// The count is sent as a JSON number, but PushMessage.Data holds text, so the receiving test
    /// expects "2".
    /// </summary>
    private Task Send(string userID, string title) =>
        live.Server.Services.GetRequiredService<IPushSender>().SendAsync(userID,
            new ServerPushMessage(title, "Your map changed", new JsonObject { ["kind"] = "map", ["count"] = 2 }));

    [Fact]
    public async Task Token_reaches_the_controller_and_messages_reach_the_handler_on_the_main_thread()
    {
        var received = new List<(Platform.Push.PushMessage message, int thread)>();
        int mainThread = Environment.CurrentManagedThreadId;
        // The handler notes the thread it runs on, to be compared with the thread the test started
        // on: handlers touch game objects and must run there.
        live.Controller.notificationHandler = json => received.Add((Platform.Push.PushMessage.Parse(json), Environment.CurrentManagedThreadId));
        push = PushService.Start(live.Server.Endpoint, "device-" + Guid.NewGuid().ToString("N"),
            live.Controller.handleTokenReceived, message => live.Controller.handleMessageReceived(message.RawJson));

        // Wait for the token to reach the controller first, since the login on the next line
        // passes it on.
        live.StepUntilPosted(() => live.Controller.notificationRegistrationID != "", TimeSpan.FromSeconds(10));
        string userID = LogInWithPushToken(live.Controller.notificationRegistrationID);
        await Send(userID, "Attack!");
        live.StepUntilPosted(() => received.Count == 1, TimeSpan.FromSeconds(10));

        var (message, thread) = received.Single();
        Assert.Equal(("Attack!", "Your map changed", mainThread), (message.Title, message.Body, thread));
        Assert.Equal("map", message.Data["kind"]);
        Assert.Equal("2", message.Data["count"]);
    }

    [Fact]
    public async Task A_dropped_stream_is_reopened_and_later_messages_still_arrive()
    {
        var titles = new List<string>();
        string token = null;
        // Short retry delays, 100 ms rising to at most 400 ms, let several reconnection attempts
        // fit in the 15 seconds allowed below.
        push = new PushService(live.Server.Endpoint, "device-" + Guid.NewGuid().ToString("N"), t => token = t, m => titles.Add(m.Title),
            firstRetryDelay: TimeSpan.FromMilliseconds(100), maxRetryDelay: TimeSpan.FromMilliseconds(400));
        push.Start();
        live.StepUntilPosted(() => token != null, TimeSpan.FromSeconds(10));
        string userID = LogInWithPushToken(token);
        await Send(userID, "before");
        live.StepUntilPosted(() => titles.Count == 1, TimeSpan.FromSeconds(10));

        await live.RestartAsync();
        // The message is sent after a second connection is counted, so that a stream is there to
        // carry it. The first connection makes 1, the one after the restart 2.
        await WaitFor(() => push.Connections >= 2, TimeSpan.FromSeconds(15));
        await Send(userID, "after");
        live.StepUntilPosted(() => titles.Count == 2, TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { "before", "after" }, titles);
        // The restart kept the data folder, so the server still knows the registration and the
        // client has no reason to change its token.
        Assert.Equal(token, push.Token);
    }

    [Fact]
    public async Task A_token_the_server_no_longer_knows_is_replaced_by_a_new_registration()
    {
        var tokens = new List<string>();
        push = new PushService(live.Server.Endpoint, "device-" + Guid.NewGuid().ToString("N"), tokens.Add, _ => { },
            firstRetryDelay: TimeSpan.FromMilliseconds(100), maxRetryDelay: TimeSpan.FromMilliseconds(400));
        push.Start();
        live.StepUntilPosted(() => tokens.Count == 1, TimeSpan.FromSeconds(10));

        // A server that lost its registrations refuses the old token.
        await live.RestartAsync(() =>
        {
            // Deleted while the server is down, as the callback runs between its stop and its
            // start; the new server then begins with no registrations.
            Directory.Delete(live.Options.DataDirectory, recursive: true);
            return Task.CompletedTask;
        });
        live.StepUntilPosted(() => tokens.Count == 2, TimeSpan.FromSeconds(15));

        Assert.NotEqual(tokens[0], tokens[1]);
        // The service must also adopt the second token, not just report it through the callback.
        Assert.Equal(tokens[1], push.Token);
    }

    /// <summary>
    /// Polls in real time without stepping frames, so it suits state that changes without them,
    /// such as the connection count. A condition that depends on a posted callback would time out
    /// here; use StepUntilPosted for that.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < timeout, "condition not reached within " + timeout);
            await Task.Delay(20);
        }
    }
}
