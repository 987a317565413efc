using System.Diagnostics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>A new player's first tutorial pages in the real window, driven with X input as a player would.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class TutorialWindowTests : IDisposable
{
    const int Width = 360, Height = 640;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-tutorial-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void FiveClicksOnTheLastPagesButtonCloseItAndNeverReachClearBeneath()
    {
        string data = Path.Combine(_dir, "data");
        using var run = new DesktopRun("--data-dir", data, "--size", $"{Width}x{Height}", "--neighbours", "0");
        run.WaitUntilShowing();
        string window = WindowInputTests.Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];
        WindowInputTests.Xdotool("windowfocus", "--sync", window);
        var (newAccount, next) = ConnectButtons();
        var right = TutorialRightButton();

        // A new account: the menu shows once the embedded backend answers, then Next through the connect steps.
        WaitFor(run, "trackScene main", 90);
        Tap(window, newAccount);
        var watch = Stopwatch.StartNew();
        while (!run.OutputSoFar.Contains("trackScene game", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first board did not open\n" + run.OutputSoFar);
            Thread.Sleep(1500);
            Tap(window, next);
        }
        WaitFor(run, "quorvaneTutorialCompleted_0", 30);
        Thread.Sleep(500);
        for (int i = 0; i < 4; i++) Tap(window, right); // the first step's four pages

        // Play with the keys, a corner at a time, until the board reaches 128 and the next step's pages open.
        string[] keys = { "Left", "Down", "Left", "Down", "Right", "Left", "Down", "Up" };
        watch.Restart();
        for (int i = 0; !run.OutputSoFar.Contains("updating tutorial level 1", StringComparison.Ordinal); i++)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "the board did not reach 128\n" + run.OutputSoFar);
            WindowInputTests.Xdotool("key", keys[i % keys.Length]);
            Thread.Sleep(120);
        }
        WaitFor(run, "quorvaneTutorialCompleted_1", 30); // the backend recorded the step and its pages show
        Thread.Sleep(500);
        Assert.DoesNotContain("GameActionManager.", run.OutputSoFar);
        for (int i = 0; i < 3; i++) Tap(window, right); // reward, two instructions: on to the goal page

        // The last page's button sits over CLEAR: five clicks close the pages and charge nothing.
        for (int i = 0; i < 5; i++) Tap(window, right);
        Thread.Sleep(1000);
        XWindowClose.Request(ulong.Parse(window));
        var (code, output) = run.Wait(90);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("TutorialManager.triggerTutorialUI updating tutorial level 1", output);
        Assert.DoesNotContain("GameActionManager.deleteTwosAndFours gold", output);
        Assert.DoesNotContain("GameActionManager.undoLastMove gold", output);
    }

    static void Tap(string window, Rect button) =>
        WindowInputTests.Tap(window, (int)button.center.X, Height - (int)button.center.Y);

    static void WaitFor(DesktopRun run, string line, int seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!run.OutputSoFar.Contains(line, StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), $"no '{line}' in the output\n" + run.OutputSoFar);
            Thread.Sleep(200);
        }
    }

    /// <summary>Where the main menu lays out its new-account button and the connect panel its Next button.</summary>
    static (Rect newAccount, Rect next) ConnectButtons()
    {
        using var host = new HeadlessHost(Width, Height);
        GameBootstrap.Register();
        host.LoadScene(GameController.mainSceneString);
        host.Step(2);
        return (Rect(host, "NewAccountButton"), Rect(host, "NextButton"));
    }

    static Rect TutorialRightButton()
    {
        using var host = new HeadlessHost(Width, Height);
        TutorialPanelBuilder.build();
        host.Step();
        return Rect(host, "TutorialRightButton");
    }

    // Hidden panels included: their layout does not depend on being shown.
    static Rect Rect(HeadlessHost host, string name)
    {
        foreach (var go in host.Engine.AllObjects())
            if (go.Name == name) return go.GetComponent<RectTransform>().ScreenRect;
        throw new InvalidOperationException("no " + name);
    }
}
