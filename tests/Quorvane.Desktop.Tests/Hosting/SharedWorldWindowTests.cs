/*
 * Runs the desktop program as a separate process and judges it by its output, exit code and files.
 * One test joins a server hosted in the test process, using the arguments from the join line; the
 * other plays on the embedded server with xdotool and ends the program with SIGTERM. Button
 * positions come from a headless layout in the test process, so window and layout must use the
 * same Width and Height.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Server.Hosting;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>The program as a player runs it: joined to a friend's server with the printed line, and ended by a signal.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class SharedWorldWindowTests : IDisposable
{
    const int Width = 360, Height = 640;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-shared-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheJoinLineTheServerPrintsAloneReachesTheMainMenuOnline()
    {
        var options = new ServerOptions
        {
            Address = "127.0.0.1:0", DataDirectory = Path.Combine(_dir, "server"), ConfigDirectory = Path.Combine(_dir, "server-config"), ConsoleLogging = false,
        };
        await using var server = await ServerHost.StartAsync(options);
        // Single also checks that exactly one join line is offered for this loopback server.
        string line = JoinCommand.For(options, server.Endpoint, server.AccessKey.Id, server.AccessKey.Secret).Single();
        // Keeps what follows the " -- " separator, whose four characters are skipped: "run -- --a
        // b" gives "--a" and "b". Splitting at spaces works only while no argument contains one.
        var args = line[(line.IndexOf(" -- ", StringComparison.Ordinal) + 4)..].Split(' ').ToList();
        // The frame limit makes the program exit by itself, which Run waits for.
        args.AddRange(["--data-dir", Path.Combine(_dir, "client"), "--frames", "300", "--size", $"{Width}x{Height}"]);

        var (code, output) = DesktopRun.Run([.. args]);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("AnalyticsManager.trackScene main", output);
        // The version file came from the friend's server: no connection dialog, no placeholder host.
        Assert.DoesNotContain("fetch version-url has failed", output);
        Assert.DoesNotContain("fetch version failed", output);
    }

    [Fact]
    public void SigtermEndsTheProgramPromptlyWithItsBoardSaved()
    {
        string data = Path.Combine(_dir, "data");
        using var run = new DesktopRun("--data-dir", data, "--size", $"{Width}x{Height}", "--neighbours", "0"); // runs until told to stop
        run.WaitUntilShowing();
        // The search may print several window IDs, one per line; the first is used.
        string window = WindowInputTests.Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];
        WindowInputTests.Xdotool("windowfocus", "--sync", window);
        var play = MainMenuButton("CasualButton");
        string save = Path.Combine(data, "gameData.dat");
        // The menu shows once the embedded backend answers; tap Play until the board is up, then swipe with the keys.
        var watch = Stopwatch.StartNew();
        // A tap made before the menu is up has no effect, so it is repeated until the log reports
        // the game scene. The output is checked before each tap, which keeps further taps off a
        // board known to be open.
        while (!run.OutputSoFar.Contains("trackScene game", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the board did not open\n" + run.OutputSoFar);
            // The layout counts y from the bottom and xdotool from the top: a centre at y = 200 is
            // tapped at 640 - 200 = 440.
            WindowInputTests.Tap(window, (int)play.center.X, Height - (int)play.center.Y);
            Thread.Sleep(500);
        }
        Thread.Sleep(1000);
        foreach (var key in new[] { "Left", "Down", "Right", "Up", "Left" })
        {
            WindowInputTests.Xdotool("key", key);
            Thread.Sleep(300);
        }
        // No save exists yet, even after the moves, so the file found at the end must have been
        // written on the way out.
        Assert.False(File.Exists(save));

        // SIGTERM can be handled by the program, unlike the kill in DesktopRun.Dispose. Waiting
        // here covers only the kill command; run.Wait waits for the program.
        using (var kill = Process.Start("kill", ["-TERM", run.Pid.ToString()])) kill.WaitForExit();
        var (code, output) = run.Wait(60);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("quit requested by a signal", output);
        Assert.True(File.Exists(save), "the board was not saved\n" + output);
    }

    /// <summary>
    /// Loads the main scene in a headless host of the window's size and steps it before reading the
    /// button's rectangle. The host is disposed on return, so only the rectangle is handed out.
    /// </summary>
    static Rect MainMenuButton(string name)
    {
        using var host = new HeadlessHost(Width, Height);
        GameBootstrap.Register();
        host.LoadScene(GameController.mainSceneString);
        host.Step(2);
        return GameObject.Find(name).GetComponent<RectTransform>().ScreenRect;
    }
}
