using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Image = Raylib_cs.Image;
using Raylib_cs;
using EngineColor = Quorvane.Engine.Rendering.Color;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>Runs the real program in a window (under Xvfb in ./test.sh) and checks its screenshot.</summary>
[Trait("Category", "Window")]
[Collection("Window")] // one window at a time: they share the display and the pointer
public sealed class WindowSmokeTests : IDisposable
{
    const int Width = 540, Height = 960;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TestSceneShowsTheWorldWithThePanelAndButtonOnTop()
    {
        string shot = Path.Combine(_dir, "shots", "last.png");
        // Long enough for the still fence to be drawn from its merged copy.
        var run = DesktopRun.RunTestScene("--frames", (StaticBatches.StableFramesBeforeMerge + 15).ToString(), "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
            "--size", $"{Width}x{Height}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + run.Output);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var distinct = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < Height; y += 24)
                for (int x = 0; x < Width; x += 24)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    distinct.Add((c.R, c.G, c.B));
                }
            Assert.True(distinct.Count > 30, $"the frame looks blank ({distinct.Count} colours)");

            // Panel: left part of the panel, clear of its text and buttons.
            var panel = ScreenRectOf("Panel", Width, Height);
            Assert.Equal(TestScene.PanelAnchorMin.X * Width, panel.x, 1); // laid out where its anchors say
            AssertPixel(image, new Vector2(panel.x + 20, panel.y + 110), TestScene.PanelColor, "panel");
            // A texture image shows upright: its top row at the top.
            var badge = ScreenRectOf("Badge", Width, Height);
            AssertPixel(image, new Vector2(badge.center.X, badge.yMax - 6), TestScene.BadgeTop, "badge top");
            AssertPixel(image, new Vector2(badge.center.X, badge.y + 6), TestScene.BadgeBottom, "badge bottom");
            // A mask clips what lies under it to its rectangle.
            var window = ScreenRectOf("Masked Window", Width, Height);
            AssertPixel(image, window.center, TestScene.MaskedStripColor, "masked strip inside its window");
            AssertPixel(image, new Vector2(window.x - 20, window.center.Y), TestScene.PanelColor, "masked strip outside its window");
            // Button: near its left end, clear of the label.
            var button = ScreenRectOf("Play Button", Width, Height);
            AssertPixel(image, new Vector2(button.x + 12, button.y + 10), TestScene.ButtonColor, "button");
            // 3D area: the sky is the camera's background, and the centre box shows red where the camera projects it.
            AssertPixel(image, new Vector2(Width / 2f, Height - 100), TestScene.BackgroundColor, "sky");
            var face = Raylib.GetImageColor(image, (int)Project(new Vector3(0, 1.2f, -1.2f)).X, Height - 1 - (int)Project(new Vector3(0, 1.2f, -1.2f)).Y);
            Assert.True(face.R > 2 * face.G && face.R > 2 * face.B && face.R > 100, $"centre box pixel is {face}");
            // The fence is unlit, so its posts show their colour exactly, from the merged copy too.
            AssertPixel(image, Project(TestScene.FencePost(TestScene.FencePosts / 2)), TestScene.FenceColor, "fence post");
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void BadOptionsExitWithUsageAndNoWindow()
    {
        var run = RunDesktop("--size", "huge");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--size needs WIDTHxHEIGHT", run.Output);
        Assert.Contains("Usage:", run.Output);
    }

    /// <summary>Where the test scene lays out a UI object at this screen size (engine pixels, y up).</summary>
    internal static Rect ScreenRectOf(string name, int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        TestScene.Load(host.Engine);
        host.Step();
        return GameObject.Find(name).GetComponent<RectTransform>().ScreenRect;
    }

    // Where the camera of the test scene sees a world point (engine pixels, y up).
    static Vector2 Project(Vector3 world)
    {
        using var host = new HeadlessHost(Width, Height);
        TestScene.Load(host.Engine);
        host.Step();
        var p = Camera.main.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    internal static void AssertPixel(Image image, Vector2 enginePoint, EngineColor expected, string what)
    {
        int x = (int)enginePoint.X, y = image.Height - 1 - (int)enginePoint.Y;
        var c = Raylib.GetImageColor(image, x, y);
        int Byte(float v) => (int)MathF.Round(v * 255);
        int diff = Math.Max(Math.Abs(c.R - Byte(expected.r)), Math.Max(Math.Abs(c.G - Byte(expected.g)), Math.Abs(c.B - Byte(expected.b))));
        Assert.True(diff <= 8, $"{what} pixel at ({x}, {y}) is {c}, expected {expected.ToHtml()}");
    }

    static (int ExitCode, string Output) RunDesktop(params string[] args) => DesktopRun.Run(args);
}
