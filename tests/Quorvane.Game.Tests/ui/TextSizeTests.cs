/*
 * Checks the text size setting in two ways: that a chosen size takes effect at once and survives a
 * restart, and that larger text still fits the layout. The first test opens two hosts in turn on
 * one directory. The second loads the main and game scenes, measures their texts at normal size
 * and then again at 150 percent, using fitsAt as the common measure. Both act through
 * EventSystem.current.textScale, so a host must exist before it is read or set.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.UI;

namespace Quorvane.Game.Tests.ui;

public class TextSizeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "qv-textsize-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static Toggle find(SettingsPanelManager mgr, string name) =>
        mgr.gameObject.GetComponentsInChildren<Toggle>(true).Single(t => t.gameObject.Name == name);

    [Fact]
    public void the_chosen_text_size_applies_at_once_and_is_kept_across_a_restart()
    {
        using (var host = new HeadlessHost(540, 960, dir))
        {
            GameBootstrap.Register();
            var mgr = SettingsPanelBuilder.build();
            mgr.show();
            host.Step();
            find(mgr, "TextTab").OnPointerClick(null);
            Assert.True(find(mgr, "TextSize100Toggle").isOn);
            Assert.Equal(1f, EventSystem.current.textScale);
            find(mgr, "TextSize150Toggle").OnPointerClick(null);
            Assert.Equal(1.5f, EventSystem.current.textScale);
            Assert.False(find(mgr, "TextSize100Toggle").isOn);
        }
        using (var host = new HeadlessHost(540, 960, dir))
        {
            GameBootstrap.Register();
            // The scale is already restored after Register, before a settings panel has been
            // built.
            Assert.Equal(1.5f, EventSystem.current.textScale);
            Assert.True(find(SettingsPanelBuilder.build(), "TextSize150Toggle").isOn);
        }
    }

    /// <summary>
    /// Measures the text in screen pixels, as its box is: size 20 at a scale factor of 1.5 is
    /// measured at 30 px, and never below 1. A wrapping text gets the box width, others 0 for no
    /// wrapping. One pixel of slack absorbs rounding.
    /// </summary>
    static bool fitsAt(Text t, int size)
    {
        var r = t.rectTransform.ScreenRect;
        float k = t.rectTransform.ScaleFactor;
        int px = Math.Max(1, (int)MathF.Round(size * k));
        var need = EventSystem.current.textMeasurer.Measure(t.shownRuns, px, t.font, t.lineSpacing, t.wrapsLines ? r.width : 0);
        // Height alone would pass a wrapping text whose single word is wider than its box, so each
        // word is also measured unwrapped.
        bool wordsWhole = t.plainText.Split(' ', '\n').All(w =>
            EventSystem.current.textMeasurer.Measure([new TextRun(w, false, false, null, null)], px, t.font, 1, 0).X <= r.width + 1);
        return need.Y <= r.height + 1 && (t.wrapsLines ? wordsWhole : need.X <= r.width + 1);
    }

    // Every text of the menu, the board and the settings that fits its place at 100 % still fits at 150 %, and texts grow.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void at_150_percent_texts_grow_where_they_have_room_and_none_runs_out_of_its_place(int width, int height)
    {
        using var host = new HeadlessHost(width, height, dir);
        GameBootstrap.Register();
        int grown = 0, checkedTexts = 0;
        foreach (var scene in new[] { GameController.mainSceneString, GameController.gameSceneString })
        {
            host.LoadScene(scene);
            host.Step(30);
            SettingsPanelBuilder.build().show();
            host.Step(2);
            var texts = GameObject.FindObjectsOfType<Text>().Where(t => t.isActiveAndEnabled && t.text.Length > 0).ToList();
            EventSystem.current.textScale = 1f;
            // ToList is needed: a lazy query would run after the scale is raised and choose the
            // texts by their enlarged size. Texts that do not fit at normal size are left out of
            // the comparison.
            var fitting = texts.Where(t => fitsAt(t, t.drawnFontSize)).ToList();
            EventSystem.current.textScale = 1.5f;
            foreach (var t in fitting)
            {
                checkedTexts++;
                if (t.drawnFontSize > t.fontSize) grown++;
                Assert.True(fitsAt(t, t.drawnFontSize), $"{scene}: \"{t.text}\" ({t.gameObject.Name}) runs out at {t.drawnFontSize}");
            }
            // Back to normal size, so that the next scene is loaded and laid out from the same
            // starting point.
            EventSystem.current.textScale = 1f;
        }
        // Without this the test would pass if no text grew at all. The division drops the
        // remainder: of 41 checked texts, at least 11 must grow.
        Assert.True(grown > checkedTexts / 4, $"only {grown} of {checkedTexts} texts grew");
    }
}
