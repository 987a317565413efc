/*
 * Checks that the spaces between small words stay free of ink in a screenshot of the test scene.
 * The window run supplies the pixels, while a headless host of the same size supplies the text's
 * rectangle and settings, from which the same layout is computed to tell where each word and space
 * should be. The second class needs no window and pins the font measures that this layout rests
 * on.
 */
using System.Numerics;
using Quorvane.Desktop.Rendering;
using Quorvane.Desktop.Tests.Hosting;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Raylib_cs;

namespace Quorvane.Desktop.Tests.Rendering;

/// <summary>Small text in the real window keeps a clear gap between its words at every size.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class WordGapWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-words-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The second size scales by 405 / 540 = 0.75, so 14 px text becomes 10.5 px and glyph
    /// positions fall between whole pixels.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(405, 720)] // three quarters: 10.5, 13.5 and 16.5 px
    public void EverySpaceBetweenWordsStaysClear(int width, int height)
    {
        string shot = Path.Combine(_dir, "words.png");
        var run = DesktopRun.RunTestScene("--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"),
            "--size", $"{width}x{height}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}");

        // Where the window lays the words out: the same layout and measure, from the headless engine.
        TextLayout layout;
        Rect rect;
        using (var host = new HeadlessHost(width, height))
        {
            TestScene.Load(host.Engine);
            // The rectangle is read only after a step has laid the scene out.
            host.Step();
            var text = GameObject.Find("Words").GetComponent<Text>();
            rect = text.ScreenRect;
            var fonts = new FontSet();
            Assert.True(fonts.HasFaces, "DejaVu Sans is not installed");
            layout = TextLayout.Lay(text.Runs, false, false, text.fontSize, text.rectTransform.ScaleFactor,
                new Vector2(rect.width, rect.height), text.alignment, text.wordWrap, text.lineSpacing, (t, f, s) => fonts.Measure(t, f, s));
        }
        Assert.Equal(3, layout.LineCount);

        var image = Raylib.LoadImage(shot);
        try
        {
            // Engine y runs up and image rows run down, so the text's top row is height - yMax:
            // 960 - 900 gives row 60.
            float left = rect.x, top = height - rect.yMax;
            bool Ink(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                var panel = TestScene.PanelColor;
                // The three channel differences are summed, so a faint antialiased edge of up to
                // 90 in total does not count as ink.
                return Math.Abs(c.R - panel.r * 255) + Math.Abs(c.G - panel.g * 255) + Math.Abs(c.B - panel.b * 255) > 90;
            }
            int spaces = 0;
            foreach (var piece in layout.Pieces)
            {
                int y0 = (int)(top + piece.Y), y1 = (int)(top + piece.Y + piece.Size);
                if (piece.Text != " ")
                {
                    int inked = 0;
                    for (int x = (int)(left + piece.X); x < left + piece.X + piece.Width; x++)
                        for (int y = y0; y < y1; y++)
                            if (Ink(x, y)) inked++;
                    // Proves that the computed positions match the window; otherwise a space could
                    // pass just by lying on bare panel. "use" needs at least 10 inked pixels.
                    Assert.True(inked > piece.Text.Length * 3, $"'{piece.Text}' at {piece.Size} px shows {inked} pixels of ink");
                    continue;
                }
                spaces++;
                // Only the middle column must be clear, as glyph edges may blur into the sides: 20
                // + 30.2 + 3.3 / 2 = 51.85 gives column 51.
                int middle = (int)MathF.Floor(left + piece.X + piece.Width / 2);
                for (int y = y0; y < y1; y++)
                    Assert.False(Ink(middle, y), $"ink in the space at {piece.Size} px, column {middle} row {y} ({width}x{height})");
            }
            // Keeps the loop from passing without having checked any space.
            Assert.Equal(12, spaces);
        }
        finally { Raylib.UnloadImage(image); }
    }
}

public sealed class FontMetricsTests
{
    [Fact]
    public void DejaVuAdvancesAreExactNotWholePixels()
    {
        var fonts = new FontSet();
        Assert.True(fonts.HasFaces, "DejaVu Sans is not installed (./scripts/setup.sh installs it)");
        // The space comes to about 3.277 px at size 12, so an advance rounded to 3 would fail.
        var metrics = fonts.MetricsOf(Face.Regular);
        // DejaVu Sans: a space advances 651 of the 2384 units from ascender to descender.
        Assert.Equal(12f * 651 / 2384, metrics.Advance(' ', 12), 3);
        // Widths must add up across pieces, or words placed one by one would drift from the
        // measured line.
        Assert.Equal(fonts.Measure("or", Face.Regular, 13) + fonts.Measure(" ", Face.Regular, 13) + fonts.Measure("use", Face.Regular, 13),
            fonts.Measure("or use", Face.Regular, 13), 3);
        Assert.Equal(metrics.Advance('?', 12), metrics.Advance(0x4E00, 12)); // drawn as '?'
    }
}
