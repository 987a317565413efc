/*
 * Runs the start-up login detection end to end and checks which outcome handler it ends in. Detect
 * builds a Recorder, a LoginDetectionManager whose handlers only note their name and arguments,
 * points it at a VersionFileServer and steps frames until an outcome arrives. The version file is
 * judged first; only when it lets the client through does the saved user data decide between a
 * silent login and a login request. Saved data and scripted login replies therefore have to be in
 * place before Detect is called.
 */
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.Platform.KeyStore;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.app;

/// <summary>The start-up decision from a real version file over HTTP and the silent login against a scripted function server.</summary>
[Collection(BackendCollection.Name)]
public sealed class LoginDetectionTests : IDisposable
{
    const string Login = "quorvane-login-prod-login";

    readonly BackendTestContext context = new();

    public LoginDetectionTests()
    {
        // The key store lives below the context's data directory, so disposing the context deletes
        // the saved tokens and no test sees another's.
        SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(context.DataDir, "keys"));
        // Version 1.2.0 is compared as the number 120: the file x|120 lets the client in, x|121
        // demands an upgrade, and the login request carries clientVersion 120.
        context.Host.Engine.Application.Version = "1.2.0";
    }

    public void Dispose() => context.Dispose();

    /// <summary>Records which outcome handler ran, with its arguments.</summary>
    sealed class Recorder : LoginDetectionManager
    {
        public readonly List<string> outcomes = new();

        /// <summary>
        /// Replaces the base start-up so that detection is the only thing begun here; the handlers
        /// below then record instead of opening scenes or dialogs.
        /// </summary>
        protected override void Start() => StartCoroutine(detectLoginState(true));

        public override void handleLoginSuccess() => outcomes.Add("success");
        public override void handleLoginFailed(string localLoginID, string email) => outcomes.Add($"failed {localLoginID} {email}");
        public override void handleUpgradeRequire() => outcomes.Add("upgrade");
        public override void handleServerMaintenanceMessage(string message) => outcomes.Add($"maintenance [{message}]");
        public override void handleNetworkConnectionMessage() => outcomes.Add("network");
        public override void handleLoginRequestFlow(string localLoginID, string email) => outcomes.Add($"request [{localLoginID}] [{email}]");
    }

    /// <summary>
    /// The object stays inactive until url is set, because activation leads to Start, which begins
    /// the fetch. After the first outcome three more frames are stepped, so a second handler call
    /// would appear in the list and fail the exact comparison in the tests.
    /// </summary>
    Recorder Detect(string url, int maxFrames = 1000)
    {
        var obj = new GameObject("Detection");
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        recorder.url = url;
        obj.SetActive(true);
        context.StepUntil(() => recorder.outcomes.Count > 0, maxFrames);
        context.Host.Step(3);
        return recorder;
    }

    /// <summary>
    /// Two fields with a whole number in the second are a version check, and a trailing newline
    /// does no harm. A third field means maintenance whatever the number is, as 100 and 999 show,
    /// and an empty third field still counts. One field, four fields or a second field such as 12a
    /// end as a network outcome.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "x|120", "request [] []" },
        { "x|120\n", "request [] []" },
        { "x|121", "upgrade" },
        { "x|100|Back soon", "maintenance [Back soon]" },
        { "x|999|Back soon", "maintenance [Back soon]" },
        { "x|100|", "maintenance []" },
        { "100", "network" },
        { "a|b|c|d", "network" },
        { "x|1.2.0", "network" },
        { "x|12a", "network" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_version_file_decides_between_maintenance_upgrade_and_login(string file, string outcome)
    {
        using var server = VersionFileServer.Serving(file);
        var recorder = Detect(server.Url);
        Assert.Equal(new[] { outcome }, recorder.outcomes);
        Assert.Equal(1, server.Requests);
        Assert.Empty(context.Server.RequestsTo(Login));
        // This picks the rows 100 and a|b|c|d, whose field count is wrong; for them the log line
        // must repeat the whole file text.
        if (outcome == "network" && !file.Contains("x|"))
            Assert.Contains(context.LogLines, l => l == "[ZRK] fetch version-url has failed:: " + file);
    }

    [Fact]
    public void An_unreachable_version_file_is_a_network_outcome_without_retry()
    {
        // The server repeats its last scripted answer, so a retry would receive 404 again and
        // raise the request count to 2.
        using var server = new VersionFileServer((404, "gone"));
        var recorder = Detect(server.Url);
        Assert.Equal(new[] { "network" }, recorder.outcomes);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_first_fetch_that_times_out_is_retried_once_with_the_longer_timeout()
    {
        // The first request gets silence and the second gets x|100, which is below 120 and so
        // leads to the login request.
        using var retried = new VersionFileServer((VersionFileServer.Silent, ""), (200, "x|100"));
        var recorder = Detect(retried.Url);
        Assert.Equal(new[] { "request [] []" }, recorder.outcomes);
        Assert.Equal(2, retried.Requests);
        Assert.Contains(context.LogLines, l => l == "[ZRK] fetch version-url has timed out");

        // One scripted silence is enough for both attempts, since the last answer stays in the
        // queue.
        using var silent = new VersionFileServer((VersionFileServer.Silent, ""));
        float started = Time.time;
        recorder = Detect(silent.Url, 1000);
        Assert.Equal(new[] { "network" }, recorder.outcomes);
        Assert.Equal(2, silent.Requests);
        // Waits of 2 s and 5 s add up to 7 s of engine time; the half second above that leaves
        // room for the frames around them, including the three Detect adds.
        Assert.InRange(Time.time - started, 7f, 7.5f);
    }

    [Fact]
    public void The_saved_device_token_signs_the_user_in_silently()
    {
        SaveGameManager.saveUserData("u1", "local-1", "a@b.example", "token-1", "city-9");
        context.Server.On(Login, Reply.Plain("{\"sessionToken\":\"s1\",\"notificationEnabled\":true,\"tutorialLevel\":4}"));
        using var server = VersionFileServer.Serving("x|120");
        var recorder = Detect(server.Url);
        Assert.Equal(new[] { "success" }, recorder.outcomes);
        // Single also fails if the login was sent twice.
        var sent = context.Server.RequestsTo(Login).Single().Body;
        Assert.Equal(("IDT", "u1", "token-1", "120"), (sent.GetProperty("type").GetString(), sent.GetProperty("userID").GetString(),
            sent.GetProperty("deviceToken").GetString(), sent.GetProperty("clientVersion").GetString()));
        var user = GameDataManager.getGameData().user;
        Assert.Equal(("u1", "s1", 4, "city-9"), (user.userID, user.sessionToken, user.tutorialLevel, GameDataManager.getGameData().selectedCityID));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "Client upgrade required", "upgrade" },
        { "Unauthorized", "failed local-1 a@b.example" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_device_token_is_an_upgrade_or_a_failed_login(string message, string outcome)
    {
        SaveGameManager.saveUserData("u1", "local-1", "a@b.example", "token-1");
        // The version file passes in both rows, so the text of the login error alone chooses
        // between the upgrade and the failed handler.
        context.Server.On(Login, Reply.Error(message));
        using var server = VersionFileServer.Serving("x|120");
        var recorder = Detect(server.Url);
        Assert.Equal(new[] { outcome }, recorder.outcomes);
        // A refusal leaves the stored token in place; it is not wiped along the way.
        Assert.Equal("token-1", SaveGameManager.loadUserData().deviceToken);
    }

    [Fact]
    public void A_saved_user_without_device_token_is_asked_to_log_in_with_the_saved_ids()
    {
        // With a null device token there is nothing to log in with silently, so the saved ids go
        // to the request handler and the login function is not called.
        SaveGameManager.saveUserData("u1", "local-1", "a@b.example", null);
        using var server = VersionFileServer.Serving("x|120");
        var recorder = Detect(server.Url);
        Assert.Equal(new[] { "request [local-1] [a@b.example]" }, recorder.outcomes);
        Assert.Empty(context.Server.RequestsTo(Login));
    }
}
