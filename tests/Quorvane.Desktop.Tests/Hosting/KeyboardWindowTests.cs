/*
 * Starts the desktop program as its own process, opens a board from the menu with Tab and Return,
 * presses the arrow keys and checks that the game was saved on exit. The number of Tabs is worked
 * out beforehand by laying out the same menu in a headless host of the same size. After that the
 * test follows the program through its printed output, where the trackScene lines tell which scene
 * has opened.
 */
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>The program in its window played with the keyboard alone.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class KeyboardWindowTests : IDisposable
{
    const int Width = 360, Height = 640;
    /// <summary>
    /// A fresh name per test instance, so no saved game from an earlier run can change the menu or
    /// satisfy the final check.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing directory lands here too, since DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TabAndReturnStartTheBoardFromTheMenuAndTheArrowsPlayIt()
    {
        int tabs = TabsToReach("CasualButton");
        string data = Path.Combine(_dir, "data");
        using var run = new DesktopRun("--data-dir", data, "--size", $"{Width}x{Height}", "--neighbours", "0");
        run.WaitUntilShowing();
        // The search prints one window id per line; the first is used.
        string window = WindowInputTests.Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];
        WindowInputTests.Xdotool("windowfocus", "--sync", window);
        var watch = Stopwatch.StartNew();
        while (!run.OutputSoFar.Contains("trackScene main", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the menu did not open\n" + run.OutputSoFar);
            Thread.Sleep(200);
        }
        Thread.Sleep(1500);
        for (int i = 0; i < tabs; i++)
        {
            WindowInputTests.Xdotool("key", "Tab");
            Thread.Sleep(150);
        }
        WindowInputTests.Xdotool("key", "Return");
        watch.Restart();
        while (!run.OutputSoFar.Contains("trackScene game", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"Return after {tabs} Tabs did not open the board\n" + run.OutputSoFar);
            Thread.Sleep(200);
        }
        Thread.Sleep(1000);
        foreach (var key in new[] { "Left", "Down", "Right", "Up" })
        {
            WindowInputTests.Xdotool("key", key);
            Thread.Sleep(300);
        }

        // Asks the program to end instead of killing it as Dispose would: the exit code of 0 and
        // the saved file both depend on its own shutdown running.
        using (var kill = Process.Start("kill", ["-TERM", run.Pid.ToString()])) kill.WaitForExit();
        var (code, output) = run.Wait(60);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(Path.Combine(data, "gameData.dat")), "the board played by keys was not saved\n" + output);
    }

    // The menu laid out as the window shows it: how many Tabs bring the focus to the control.
    static int TabsToReach(string name)
    {
        using var host = new HeadlessHost(Width, Height);
        GameBootstrap.Register();
        host.LoadScene(GameController.mainSceneString);
        host.Step(2);
        int index = EventSystem.current.FocusOrder().FindIndex(c => c.gameObject.Name == name);
        Assert.True(index >= 0, name + " cannot be reached by Tab: " + string.Join(", ", EventSystem.current.FocusOrder().Select(c => c.gameObject.Name)));
        // The first Tab focuses the control at index 0, so index 2 takes three Tabs.
        return index + 1;
    }
}
