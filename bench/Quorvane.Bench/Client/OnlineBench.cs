/*
 * Starts a server in this process, points the game's static client settings at it, and drives the
 * game's own scenes in headless hosts. A first host registers an account in the client directory;
 * the later hosts open that same directory and so find the saved user. Launches and bare calls
 * then alternate in pairs, and a last session plays with forced uploads to price them. The static
 * settings are shared by all of these steps, so they are set before the first host and the steps
 * run strictly one after another.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Platform.Functions;
using Quorvane.Platform.KeyStore;
using Quorvane.Server.Hosting;

namespace Quorvane.Bench.Client;

/// <summary>
/// Against the real backend on loopback (SQLite): the time from launch to the first playable board for a
/// returning user (version file, silent login, start game, board built), beside the three calls alone;
/// and the main-thread cost of uploads while playing, as a share of frame time.
/// Usage: online [launches] [frames]
/// </summary>
public static class OnlineBench
{
    /// <summary>
    /// The server is started with this key pair and the function client is built with the same one,
    /// so the two uses have to stay equal.
    /// </summary>
    const string KeyId = "QKONLINE";
    const string Secret = "online-bench-secret-0123456789";

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static async Task<int> RunAsync(string[] args)
    {
        int launches = args.Length > 0 ? int.Parse(args[0]) : 20;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 3600;
        string dir = Path.Combine(Path.GetTempPath(), "qv-bench-online-" + Guid.NewGuid().ToString("N")[..8]);
        // Port 0 lets the system choose a free port, which is why the client settings below read
        // server.Endpoint only after the start.
        var options = new ServerOptions
        {
            Address = "127.0.0.1:0",
            DataDirectory = Path.Combine(dir, "server"),
            ConfigDirectory = Path.Combine(dir, "server-config"),
            AccessKeys = { new AccessKeyPair(KeyId, Secret) },
            ConsoleLogging = false,
        };
        await using var server = await ServerHost.StartAsync(options);
        LambdaClient.client = new FunctionClient(server.Endpoint, KeyId, Secret, LambdaClient.REQUEST_TIMEOUT);
        // Both environments get the same loopback address, so the version check stays on this
        // machine whichever of the two the game selects.
        EnvironmentManager.map["prod:version-url"] = new Uri(server.Endpoint, "prod/version.txt").ToString();
        EnvironmentManager.map["dev:version-url"] = EnvironmentManager.map["prod:version-url"];
        SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(dir, "keys"));
        string clientDir = Path.Combine(dir, "client");

        // Has to come before the measurements: it leaves behind the saved user and device token
        // that a returning player logs in with.
        register(clientDir);

        var launch = new List<double>();
        var calls = new List<double>();
        // Two extra pairs run first and are dropped as warm-up, so 20 launches mean 22 passes.
        // Taking launch and bare calls in turn exposes both to the same drift of the machine.
        for (int i = 0; i < launches + 2; i++)
        {
            double ms = launchToBoard(clientDir);
            double raw = callsAlone(clientDir);
            if (i < 2) continue;
            launch.Add(ms);
            calls.Add(raw);
        }
        // Sorted so that the figures can be read by index: of 20 values the median is index 10 and
        // the p90 is index 18.
        launch.Sort();
        calls.Sort();
        Console.WriteLine($"returning user, launch to first playable board ({launches} launches, headless, loopback backend):");
        Console.WriteLine($"  launch to board   median {launch[launch.Count / 2],7:F1} ms   p90 {launch[launch.Count * 9 / 10],7:F1} ms");
        Console.WriteLine($"  the calls alone   median {calls[calls.Count / 2],7:F1} ms   p90 {calls[calls.Count * 9 / 10],7:F1} ms   (version file + device-token login + startGame)");

        uploadShare(clientDir, frames);
        LambdaClient.client.Dispose();
        LambdaClient.client = null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Passing the same directory each time is what carries the account from one host to the next.
    /// The caller owns the host and must dispose it before opening another.
    /// </summary>
    static HeadlessHost newHost(string clientDir)
    {
        var host = new HeadlessHost(540, 960, clientDir) { IoWaitPerFrame = TimeSpan.FromMilliseconds(1) };
        new GameObject("GameController").AddComponent<GameController>();
        return host;
    }

    /// <summary>
    /// The step limit turns a condition that is never reached into an exception instead of an
    /// endless run.
    /// </summary>
    static void stepUntil(HeadlessHost host, Func<bool> condition)
    {
        if (!host.StepUntil(condition, 100000)) throw new InvalidOperationException("condition not reached");
    }

    /// <summary>A new account through the connect panel, with its first board; then the app quits.</summary>
    static void register(string clientDir)
    {
        using var host = newHost(clientDir);
        GameBootstrap.Register();
        SceneManager.LoadScene(GameController.mainSceneString);
        // The scene needs frames before its objects can be looked up; the connect manager is
        // fetched only after two of them.
        host.Step(2);
        var connect = GameObject.FindObjectOfType<ConnectFlowManager>();
        connect.handleNewAccountButtonClick();
        stepUntil(host, () => connect.connectFlowPanel.ActiveSelf);
        connect.handleNextButtonClick();
        // Waits for both the name field and the end of the loading display, so the next click
        // doesn't land while the previous request is still shown as running.
        stepUntil(host, () => connect.displayNameField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        connect.handleNextButtonClick();
        stepUntil(host, () => GameObject.FindObjectOfType<GridManager>()?.playing == true);
        // Quitting takes further frames, so the host is stepped until it reports the end.
        // Disposing it earlier would cut the app's own shutdown short.
        host.Quit();
        stepUntil(host, () => host.HasQuit);
    }

    /// <summary>Wall time from loading the start scene to a board that accepts moves.</summary>
    static double launchToBoard(string clientDir)
    {
        using var host = newHost(clientDir);
        // The clock starts after the host is built and stops before the quit, so neither counts as
        // launch time.
        var watch = Stopwatch.StartNew();
        GameBootstrap.Register();
        SceneManager.LoadScene(GameController.startSceneString);
        // A missing grid gives null, which doesn't equal true, so the wait simply goes on until
        // the board exists and accepts moves.
        stepUntil(host, () => SceneManager.ActiveScene?.Name == "Game" && GameObject.FindObjectOfType<GridManager>()?.playing == true);
        double ms = watch.Elapsed.TotalMilliseconds;
        host.Quit();
        stepUntil(host, () => host.HasQuit);
        return ms;
    }

    /// <summary>The same three backend steps without scenes: version file, device-token login, startGame.</summary>
    static double callsAlone(string clientDir)
    {
        using var host = newHost(clientDir);
        // Read before the clock starts: the file access is not part of the calls being measured.
        var save = SaveGameManager.loadUserData();
        var watch = Stopwatch.StartNew();
        var get = new HttpGet(EnvironmentManager.map["prod:version-url"], 5);
        // The three calls run in series, as login begins after the version file is there and
        // startGame begins in the login's callback. The result is thus the sum of the three,
        // including the frames stepped while waiting.
        stepUntil(host, () => get.isDone);
        get.Dispose();
        bool done = false;
        LoginClient.loginWithDeviceToken(save.userID, save.deviceToken, "", (session, n, t) =>
        {
            GameDataManager.createGameDataWithUser(save.userID, save.localLoginID, save.email, save.deviceToken, session, n, t, "");
            // done is set after the answer has been folded into the game data, so that work is
            // timed too. An error throws from the callback and ends the benchmark.
            StartGameClient.startGame(r => { GameDataManager.updateGameData(r); done = true; }, e => throw new InvalidOperationException(e));
        }, e => throw new InvalidOperationException(e));
        stepUntil(host, () => done);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Plays the online board for the given frames with a move every 6 frames and a forced upload every
    /// 30 frames (far more often than the once-a-minute rule), timing every frame of the main thread.
    /// </summary>
    static void uploadShare(string clientDir, int frames)
    {
        using var host = newHost(clientDir);
        // Frames are timed one by one here, so the per-frame wait that newHost sets is switched
        // off.
        host.IoWaitPerFrame = TimeSpan.Zero;
        GameBootstrap.Register();
        SceneManager.LoadScene(GameController.startSceneString);
        stepUntil(host, () => GameObject.FindObjectOfType<GridManager>()?.playing == true);
        var grid = GameObject.FindObjectOfType<GridManager>();
        var keys = new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow };

        var uploadFrames = new List<double>();
        var otherFrames = new List<double>();
        int uploads = 0, answered = 0;
        double uploadStartMs = 0;
        for (int f = 0; f < frames; f++)
        {
            // The four keys take turns: left at frame 0, down at 6, right at 12, up at 18, and
            // left again at 24.
            if (f % 6 == 0) host.Press(keys[(f / 6) % 4]);
            bool starting = f % 30 == 0;
            var watch = Stopwatch.StartNew();
            // The save starts inside the frame's timing, so its frame carries the cost.
            // uploadStartMs keeps the same stretch separately, for the line on upload starts.
            if (starting)
            {
                grid.saveGame(() => answered++, (_, _) => { });
                uploads++;
                uploadStartMs += watch.Elapsed.TotalMilliseconds;
            }
            // Read just before the step, so an answer handled during this frame shows as a change.
            // Such a frame counts as upload work even if no upload started in it.
            int before = answered;
            host.Step();
            double ms = watch.Elapsed.TotalMilliseconds;
            if (starting || answered != before) uploadFrames.Add(ms);
            else otherFrames.Add(ms);
            // A finished game ends the loop early, so the report counts the recorded frames
            // instead of the requested ones.
            if (grid.isGameOver()) break;
        }
        // Gives the last uploads time to be answered. These 60 frames aren't timed and only raise
        // the answered count.
        host.IoWaitPerFrame = TimeSpan.FromMilliseconds(20);
        host.Step(60);
        double total = uploadFrames.Sum() + otherFrames.Sum();
        // What the upload frames took beyond the same number of ordinary frames. If 240 of them
        // took 360 ms and the ordinary median is 1 ms, 120 ms are put down to uploads. Noise can
        // make this negative, which the output below clamps to 0.
        double extra = uploadFrames.Sum() - uploadFrames.Count * median(otherFrames);
        Console.WriteLine($"uploads while playing ({uploadFrames.Count + otherFrames.Count} frames, {uploads} forced uploads, {answered} answered):");
        Console.WriteLine($"  frames with upload work  median {median(uploadFrames),6:F3} ms   max {uploadFrames.DefaultIfEmpty().Max(),6:F3} ms");
        Console.WriteLine($"  other frames             median {median(otherFrames),6:F3} ms   max {otherFrames.DefaultIfEmpty().Max(),6:F3} ms");
        Console.WriteLine($"  upload start on the main thread: {uploadStartMs / Math.Max(1, uploads):F3} ms each");
        Console.WriteLine($"  upload share of frame time: {100 * Math.Max(0, extra) / total:F2} % at one upload per 30 frames (limit: no frame over the 16.7 ms budget)");
        // With 0.6 ms per upload and one upload in 60,000 ms, the share printed is 100 * 0.6 /
        // 60000 = 0.001 %.
        double perUpload = Math.Max(0, extra) / Math.Max(1, uploads);
        Console.WriteLine($"  main-thread cost per upload (start + answer): {perUpload:F3} ms; at the real rate of one per 60 s that is {100 * perUpload / 60000:F4} % of play time");
        host.Quit();
        stepUntil(host, () => host.HasQuit);
    }

    /// <summary>
    /// Works on a sorted copy, so the caller's list keeps its order. An empty list gives 0, and an
    /// even count gives the upper of the two middle values.
    /// </summary>
    static double median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
