/*
 * Drives the function-service clients against a scripted loopback server and checks what reaches
 * the caller. A test scripts replies by function name with Server.On, starts a call with the
 * Succeed and Fail of an Outcome as callbacks, and steps frames until the Outcome is done, because
 * answers are delivered only while frames run. It then reads the callback counts, the requests the
 * server received and the log. The constructor signs in a user first, whose ID and session token
 * go into the game calls.
 */
using Quorvane.Lambda;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;
using static Quorvane.Lambda.MapClient;
using static Quorvane.Lambda.RecordGameClient;
using static Quorvane.Lambda.StartGameClient;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;

namespace Quorvane.Game.Tests.backend;

[Collection(BackendCollection.Name)]
public sealed class CallFrameTests : IDisposable
{
    /// <summary>
    /// The server matches requests by these full names, in On as well as in RequestsTo.
    /// </summary>
    private const string StartGame = "quorvane-game-prod-startGame";
    private const string FetchMap = "quorvane-game-prod-fetchMap";
    private const string RecordGame = "quorvane-game-prod-recordGame";
    private const string Login = "quorvane-login-prod-login";
    private const string GameJson = "{\"worldID\":\"w1\",\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\",\"startLocX\":3,\"startLocY\":4}]}";

    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own host, server and client.
    /// The 2 s limit covers a whole call with its retries and keeps the timeout test short.
    /// </summary>
    private readonly BackendTestContext context = new(TimeSpan.FromSeconds(2));

    public CallFrameTests()
    {
        context.SignIn();
    }

    public void Dispose() => context.Dispose();

    [Fact]
    public void Compressed_answer_reaches_the_success_callback_on_the_main_thread_with_the_signed_request()
    {
        context.Server.On(StartGame, Reply.Compressed("{\"startMode\":\"Map\",\"displayName\":\"Ann\",\"userGameData\":" + GameJson + "}"));
        var outcome = new Outcome<StartGameResponse>();
        // The test's own thread steps the frames, so callbacks must run on it and not on the
        // thread that received the answer.
        int mainThread = Environment.CurrentManagedThreadId;

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        // Starting a call runs no callback; that takes a stepped frame.
        Assert.False(outcome.Done);
        context.StepUntil(() => outcome.Done);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        Assert.Equal(mainThread, outcome.ThreadId);
        Assert.Equal("Ann", outcome.Value.displayName);
        Assert.Equal("c1", outcome.Value.userGameData.cities[0].cityID);
        var body = context.Server.RequestsTo(StartGame).Single().Body;
        Assert.Equal(BackendTestContext.UserID, body.GetProperty("userID").GetString());
        Assert.Equal(BackendTestContext.SessionToken, body.GetProperty("sessionToken").GetString());
        Assert.Equal(10, body.GetProperty("blah").GetString().Length);
    }

    [Fact]
    public void Expired_session_logs_in_once_with_the_device_token_and_reissues_with_the_new_token()
    {
        int attempts = 0;
        // The counter makes only the first request fail, so the reissued one gets the game.
        context.Server.On(StartGame, request => ++attempts == 1
            ? Reply.Error("Session expired, please log in")
            : Reply.Compressed("{\"startMode\":\"Game\",\"userGameData\":" + GameJson + "}"));
        context.Server.On(Login, Reply.Plain("{\"sessionToken\":\"session-2\",\"notificationEnabled\":true,\"tutorialLevel\":3}"));
        // The login request has to pick this up from the controller, since startGame is not given
        // it.
        context.Controller.notificationRegistrationID = "push-token-1";
        var outcome = new Outcome<StartGameResponse>();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        var login = context.Server.RequestsTo(Login).Single().Body;
        Assert.Equal("IDT", login.GetProperty("type").GetString());
        Assert.Equal(BackendTestContext.UserID, login.GetProperty("userID").GetString());
        Assert.Equal(BackendTestContext.DeviceToken, login.GetProperty("deviceToken").GetString());
        Assert.Equal("push-token-1", login.GetProperty("notificationID").GetString());
        var tokens = context.Server.RequestsTo(StartGame).Select(r => r.Body.GetProperty("sessionToken").GetString());
        // The reissued call must read the token again; repeating the first body unchanged would
        // send the expired one.
        Assert.Equal(new[] { "session-1", "session-2" }, tokens);
        // The new token is also stored, so later calls start with it.
        Assert.Equal("session-2", GameDataManager.getGameData().user.sessionToken);
        Assert.Contains("[ZRK] StartGameClient.startGame retry auth", context.LogLines);
    }

    /// <summary>
    /// With true the login works but the second fetch is refused too, so two fetches are sent and
    /// the session error is reported. With false there is one fetch, and the login's own error is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(true, "Session expired")]
    [InlineData(false, "Invalid device token")]
    public void Second_expiry_or_failed_relogin_reaches_the_failure_callback_after_exactly_one_login(bool reloginSucceeds, string expected)
    {
        context.Server.On(FetchMap, Reply.Error("Session expired"));
        context.Server.On(Login, reloginSucceeds
            ? Reply.Plain("{\"sessionToken\":\"session-2\"}")
            : Reply.Error("Invalid device token"));
        var outcome = new Outcome<FetchMapResponse>();

        MapClient.fetchMap(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done);
        // Extra frames give a second callback or a further login the chance to show up before the
        // counts are read.
        context.Host.Step(10);

        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        Assert.Equal(expected, outcome.Error);
        Assert.Single(context.Server.RequestsTo(Login));
        Assert.Equal(reloginSucceeds ? 2 : 1, context.Server.RequestsTo(FetchMap).Count());
    }

    [Fact]
    public void Login_calls_never_retry_on_an_expired_session()
    {
        // A login answered with this error must not start another login, or the two would go round
        // without end.
        context.Server.On(Login, Reply.Error("Session expired"));
        var outcome = new Outcome<string>();

        LoginClient.loginWithDeviceToken("user-1", "device-1", "", (token, _, _) => outcome.Succeed(token), outcome.Fail);
        context.StepUntil(() => outcome.Done);
        context.Host.Step(10);

        Assert.Equal("Session expired", outcome.Error);
        Assert.Single(context.Server.Requests);
    }

    [Fact]
    public void Reissued_record_upload_repeats_moves_and_key_and_hands_the_key_back()
    {
        int attempts = 0;
        context.Server.On(RecordGame, _ => ++attempts == 1
            ? Reply.Error("Session expired")
            : Reply.Compressed("{\"userGameData\":" + GameJson + "}"));
        context.Server.On(Login, Reply.Plain("{\"sessionToken\":\"session-2\"}"));
        // userID and theme are filled in here so that the test can show they are left out of the
        // upload.
        var cells = new List<GameDataMapCell> { new(new System.Numerics.Vector2(5, 6)) { userID = "someone", theme = "Default" } };
        float receivedKey = 0;
        Action clientSuccess = () => { };
        Action receivedHandler = null;
        var outcome = new Outcome<RecordGameResponse>();

        // The key and the caller's success handler travel with the call and come back as arguments
        // of the inner callback, even after a reissue.
        RecordGameClient.recordGame(12.5f, "Move", false, new List<string> { "line-1", "line-2" }, cells, "rand-text",
            clientSuccess, (_, _) => { },
            (key, response, handler) => { receivedKey = key; receivedHandler = handler; outcome.Succeed(response); },
            (_, message, _) => outcome.Fail(message));
        context.StepUntil(() => outcome.Done);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        Assert.Equal(12.5f, receivedKey);
        Assert.Same(clientSuccess, receivedHandler);
        var sent = context.Server.RequestsTo(RecordGame).Select(r => r.Body).ToList();
        Assert.Equal(2, sent.Count);
        // Comparing raw JSON shows that both uploads carry the same moves in the same order.
        Assert.All(sent, body => Assert.Equal("[\"line-1\",\"line-2\"]", body.GetProperty("moves").GetRawText()));
        Assert.Equal("session-2", sent[1].GetProperty("sessionToken").GetString());
        // Only position, zone and level of each cell are sent.
        var cell = sent[1].GetProperty("latestMapCells")[0];
        // "R" and 0 are the cell's defaults, as neither was set above.
        Assert.Equal((5f, 6f, "R", 0), (cell.GetProperty("loc_x").GetSingle(), cell.GetProperty("loc_y").GetSingle(),
            cell.GetProperty("buildingType").GetString(), cell.GetProperty("level").GetInt32()));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cell.GetProperty("userID").ValueKind);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cell.GetProperty("theme").ValueKind);
    }

    [Fact]
    public void A_call_refused_as_too_many_backs_off_as_told_and_is_answered_by_the_retry()
    {
        int attempts = 0;
        context.Server.On(StartGame, _ => ++attempts == 1
            ? Reply.Overloaded(retryAfterSeconds: 1)
            : Reply.Compressed("{\"startMode\":\"Map\",\"displayName\":\"Ann\",\"userGameData\":" + GameJson + "}"));
        var outcome = new Outcome<StartGameResponse>();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done, maxFrames: 2000);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        Assert.Equal("Ann", outcome.Value.displayName);
        Assert.Equal(2, context.Server.RequestsTo(StartGame).Count());
        // The hint is 1 s; the 0.05 s of slack allows for coarse timers.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.95), $"retried after {clock.Elapsed.TotalSeconds:0.00} s, before the hint");
    }

    [Fact]
    public void A_service_that_stays_full_is_reported_once_the_call_runs_out_of_time()
    {
        // Each wait of a second fits the 2 s of the call once; the next would not, so the refusal is reported.
        context.Server.On(StartGame, Reply.Overloaded(retryAfterSeconds: 1));
        var outcome = new Outcome<StartGameResponse>();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done, maxFrames: 2000);

        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        // The caller gets the service's last refusal, not a timeout message, although time is what
        // ended the retries.
        Assert.StartsWith("Service error: service answered HTTP 429", outcome.Error);
        Assert.Equal(2, context.Server.RequestsTo(StartGame).Count());
    }

    /// <summary>
    /// Each row holds a label, a reply and the start of the expected message, whose prefix tells a
    /// lost connection from a refusal and from an unreadable answer. The truncated row keeps 20
    /// base64 characters, which decode to 15 bytes, so base64 succeeds and unpacking the gzip data
    /// is what fails.
    /// </summary>
    public static TheoryData<string, Reply, string> TransportFailures => new()
    {
        { "timeout", Reply.Hang(), "Network error: no answer within 2 s" },
        { "closed connection", Reply.Drop(), "Network error: " },
        { "rejected", Reply.Status(401), "Service error: request rejected by the service (HTTP 401)" },
        { "not base64", Reply.Plain("{\"payload\":\"@@not base64@@\"}"), "Invalid response: " },
        { "truncated gzip", Reply.Plain("{\"payload\":\"" + Gzip64("{\"startMode\":\"Map\"}")[..20] + "\"}"), "Invalid response: " },
        { "empty payload", Reply.Raw(Array.Empty<byte>()), "Invalid response: " },
        { "unreadable error", Reply.ErrorBody("<html>oops</html>"), "Invalid response: " },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void Transport_failures_and_unreadable_answers_reach_the_failure_callback(string label, Reply reply, string messageStart)
    {
        context.Server.On(StartGame, reply);
        var outcome = new Outcome<StartGameResponse>();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done, maxFrames: 2000);
        context.Host.Step(5);

        // Compared inside Assert.True so that a failure prints the row's label.
        Assert.True((0, 1) == (outcome.Successes, outcome.Failures), label);
        Assert.StartsWith(messageStart, outcome.Error);
        Assert.Contains("[ZRK] StartGameClient.startGame", string.Join("\n", context.LogLines));
        // The failure was handled on the way, so no exception may have escaped into a frame.
        Assert.Empty(context.Host.Exceptions);
    }

    [Fact]
    public void Undecodable_payload_writes_the_decoder_lines()
    {
        // "%%%" is not base64, so decoding fails before any JSON is read.
        context.Server.On(StartGame, Reply.Plain("{\"payload\":\"%%%\"}"));
        var outcome = new Outcome<StartGameResponse>();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done);

        var lines = context.LogLines.ToList();
        int failed = lines.FindIndex(l => l.StartsWith("CompressedPayloadResponse.deserialisePayload failed: "));
        Assert.True(failed >= 0);
        // The detail must follow directly after the failure line, with no other entry between
        // them.
        Assert.Contains("deserialisePayload", lines[failed + 1]);
    }

    [Fact]
    public void A_success_callback_that_throws_is_logged_and_does_not_reach_the_frame_loop()
    {
        context.Server.On(StartGame, Reply.Compressed("{\"userGameData\":" + GameJson + "}"));
        bool called = false;

        // called is set before the throw, or the wait below would never end in success.
        StartGameClient.startGame(_ => { called = true; throw new InvalidOperationException("boom"); }, _ => { });
        context.StepUntil(() => called);
        context.Host.Step(2);

        Assert.Contains("[ZRK] Exception: boom", context.LogLines);
        Assert.Contains(context.LogLines, line => line.StartsWith("Dump:"));
        // The exception is caught around the callback, so the host records none.
        Assert.Empty(context.Host.Exceptions);
    }

    [Fact]
    public void Name_change_succeeds_without_reading_the_empty_payload()
    {
        // The same empty body makes startGame fail as an invalid response; this call has no result
        // to read, so it must succeed.
        context.Server.On("quorvane-game-prod-updateCityName", Reply.Raw(Array.Empty<byte>()));
        var outcome = new Outcome<bool>();

        UpdateCityNameClient.updateCityName("c1", "New Town", () => outcome.Succeed(true), outcome.Fail);
        context.StepUntil(() => outcome.Done);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
    }

    [Fact]
    public void Calls_in_flight_complete_independently_in_the_order_the_answers_arrive()
    {
        // Starts at 0, so the first request's handler blocks until the second call's success
        // callback releases it. The 5 s limit keeps a failed run from hanging.
        var release = new SemaphoreSlim(0);
        int calls = 0;
        // The two handlers overlap, as one waits while the other answers, so the count is raised
        // with Interlocked.
        context.Server.On(FetchMap, request =>
        {
            // The first call is held until the second has been answered.
            if (Interlocked.Increment(ref calls) == 1)
                release.Wait(TimeSpan.FromSeconds(5));
            return Reply.Compressed("{\"userGameData\":" + GameJson + ",\"userMapData\":{\"mapCells\":[]}}");
        });
        var first = new Outcome<FetchMapResponse>();
        var second = new Outcome<FetchMapResponse>();
        var order = new List<string>();

        MapClient.fetchMap(r => { order.Add("first"); first.Succeed(r); }, first.Fail);
        // The second call starts only once the first request has arrived, so that the first is the
        // one held back.
        context.StepUntil(() => context.Server.Requests.Count == 1);
        MapClient.fetchMap(r => { order.Add("second"); second.Succeed(r); release.Release(); }, second.Fail);
        context.StepUntil(() => first.Done && second.Done);

        Assert.Equal(new[] { "second", "first" }, order);
        Assert.Equal((1, 1), (first.Successes, second.Successes));
    }

    [Fact]
    public void Game_call_without_a_signed_in_user_fails_without_sending()
    {
        // The constructor signed a user in, so the data is cleared to get the signed-out state.
        GameDataManager.clearGameData();
        var outcome = new Outcome<StartGameResponse>();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        // Even a failure known without asking the server arrives in a later frame and not inside
        // startGame, as with the other failures.
        Assert.False(outcome.Done);
        context.StepUntil(() => outcome.Done);

        Assert.Equal("Not signed in", outcome.Error);
        Assert.Empty(context.Server.Requests);
    }

    [Fact]
    public void Missing_access_key_is_reported_to_the_failure_callback()
    {
        // With a key in the environment a client could be created and the test would show nothing,
        // so this is checked first.
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUORVANE_ACCESS_KEY_ID")));
        LambdaClient.client.Dispose();
        // Without a client, the next call tries to create one and finds no key.
        LambdaClient.client = null;
        var outcome = new Outcome<StartGameResponse>();

        StartGameClient.startGame(outcome.Succeed, outcome.Fail);
        context.StepUntil(() => outcome.Done);

        Assert.StartsWith("System error: No function-service access key", outcome.Error);
        // The failed attempt leaves no client behind, and the context's Dispose accepts null.
        Assert.Null(LambdaClient.client);
    }
}
