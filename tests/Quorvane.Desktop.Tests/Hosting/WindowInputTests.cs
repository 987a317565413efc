using System.Diagnostics;
using Quorvane.Engine.Rendering;
using Raylib_cs;
using Quorvane.Engine.UI;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>Drives the real window with X input events (xdotool) and checks what the game made of them.</summary>
[Trait("Category", "Window")]
[Collection("Window")] // one window at a time: they share the display and the pointer
public sealed class WindowInputTests : IDisposable
{
    // Small enough to lie wholly on a 1280x720 screen, where the pointer can reach every part of it.
    const int Width = 360, Height = 640;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ClicksPressTheButtonTypingFillsTheFieldAndEscapeDoesNotClose()
    {
        string shot = Path.Combine(_dir, "after-click.png");
        using var run = DesktopRun.StartTestScene("--frames", "400", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{Width}x{Height}");
        run.WaitUntilShowing();
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];

        // The button's left end, clear of its label, as laid out at this size; xdotool counts y from the top.
        var button = WindowSmokeTests.ScreenRectOf("Play Button", Width, Height);
        int x = (int)(button.x + 10), y = Height - (int)(button.y + 10);
        var field = WindowSmokeTests.ScreenRectOf("Input", Width, Height);
        Xdotool("windowfocus", "--sync", window);
        Tap(window, x, y);
        Tap(window, (int)field.center.X, Height - (int)field.center.Y);
        Xdotool("type", "--delay", "40", "Quorvane WWW");
        Xdotool("key", "Escape");

        var (code, output) = run.Wait();
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(shot), "the window closed before its last frame (Escape must not close it)\n" + output);
        var image = Raylib.LoadImage(shot);
        try
        {
            WindowSmokeTests.AssertPixel(image, new System.Numerics.Vector2(x, Height - y), TestScene.PressedButtonColor, "pressed button");
            // Typed text is black, unlike the grey placeholder it replaces, and more ink than a caret (about 25 pixels).
            int ink = 0;
            for (int px = (int)field.x + 4; px < field.x + field.width / 2; px++)
                for (int py = Height - (int)field.yMax + 4; py < Height - field.y - 4; py++)
                    if (Raylib.GetImageColor(image, px, py).R < 100) ink++;
            Assert.True(ink > 50, $"no typed text in the input field ({ink} dark pixels)");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void KeysTappedFasterThanTheFramesAreNotLostAtThirtyFramesASecond()
    {
        string shot = Path.Combine(_dir, "after-backspaces.png");
        using var run = DesktopRun.StartTestScene("--fps", "30", "--frames", "330", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{Width}x{Height}");
        run.WaitUntilShowing();
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];
        var field = WindowSmokeTests.ScreenRectOf("Input", Width, Height);
        Xdotool("windowfocus", "--sync", window);
        Tap(window, (int)field.center.X, Height - (int)field.center.Y);
        Xdotool("type", "--delay", "40", "WWWWWWWWWWWWWWWW"); // the field's 16 characters
        Thread.Sleep(300);
        // Sixteen backspaces, several between two frames, each pressed and released at once. (Presses of one
        // key within the same millisecond carry one X timestamp, and the window library drops the repeats.)
        Xdotool(["key", "--delay", "5", .. Enumerable.Repeat("BackSpace", 16)]);

        var (code, output) = run.Wait();
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            // An empty field shows its grey placeholder and at most a caret (about 25 dark pixels).
            int ink = 0;
            for (int px = (int)field.x + 4; px < field.xMax - 4; px++)
                for (int py = Height - (int)field.yMax + 4; py < Height - field.y - 4; py++)
                    if (Raylib.GetImageColor(image, px, py).R < 100) ink++;
            Assert.True(ink < 40, $"typed text is left in the field ({ink} dark pixels): backspaces were lost");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void ClosingTheWindowRunsTheQuitFlowAndTheGameSaves()
    {
        string data = Path.Combine(_dir, "data");
        using var run = DesktopRun.StartTestScene("--data-dir", data, "--size", $"{Width}x{Height}"); // no --frames: runs until closed
        run.WaitUntilShowing();
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];
        var button = WindowSmokeTests.ScreenRectOf("Play Button", Width, Height);
        Xdotool("windowfocus", "--sync", window);
        Tap(window, (int)button.x + 10, Height - (int)button.y - 10);

        XWindowClose.Request(ulong.Parse(window));
        var (code, output) = run.Wait(60);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // The press was stored in the preferences, which the quit flow saves before the window goes.
        string prefs = File.ReadAllText(Path.Combine(data, "playerprefs.json"));
        Assert.Contains(TestScene.PressesKey, prefs);
    }

    [Fact]
    public void AResizedWindowLaysTheUiOutForItsNewSize()
    {
        const int w = 480, h = 400;
        string shot = Path.Combine(_dir, "resized.png");
        using var run = DesktopRun.StartTestScene("--frames", "240", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--size", $"{Width}x{Height}");
        run.WaitUntilShowing();
        string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", run.Pid.ToString(), "--name", "Quorvane").Split('\n')[0];
        Xdotool("windowsize", "--sync", window, w.ToString(), h.ToString());

        var (code, output) = run.Wait();
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((w, h), (image.Width, image.Height));
            var panel = WindowSmokeTests.ScreenRectOf("Panel", w, h);
            WindowSmokeTests.AssertPixel(image, new System.Numerics.Vector2(panel.x + 6, panel.y + 6), TestScene.PanelColor, "panel after resize");
            var button = WindowSmokeTests.ScreenRectOf("Play Button", w, h);
            WindowSmokeTests.AssertPixel(image, new System.Numerics.Vector2(button.x + 6, button.y + 6), TestScene.ButtonColor, "button after resize");
        }
        finally { Raylib.UnloadImage(image); }
    }

    // Held for a few frames as a finger would be: the window reads the button's state once a frame.
    internal static void Tap(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(100);
    }

    internal static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is needed for the window input tests (scripts/setup.sh installs it)");
            throw;
        }
        using (p)
        {
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail($"xdotool {string.Join(' ', args)} hung"); }
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
            return output.Trim();
        }
    }
}
