/*
 * Checks how a house advert is read from its JSON description and how the overlay that shows it is
 * laid out. The reading tests pass strings to HouseAdvert.Parse and look at the value or the
 * FormatException that results. The layout test opens the overlay in a headless host and compares
 * screen rectangles.
 */
using Quorvane.Platform.Adverts;

namespace Quorvane.Game.Tests.Platform;

public class HouseAdvertTests
{
    const string Good = "{\"id\":\"skyline\",\"title\":\"Raise a skyline\",\"text\":\"Merge homes.\",\"seconds\":15,\"rewardType\":\"gem\",\"rewardAmount\":5}";

    /// <summary>
    /// The second value is a word the message must contain, so that it tells which rule was broken.
    /// A title of blanks is refused like a bad one, and so are a reward of 0 and a length of 2
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1]", "malformed")]
    [InlineData("{\"id\":\"a\",\"title\":\"t\",\"text\":\"x\",\"seconds\":2,\"rewardType\":\"gem\",\"rewardAmount\":5}", "length")]
    [InlineData("{\"id\":\"a\",\"title\":\"t\",\"text\":\"x\",\"seconds\":15,\"rewardType\":\"gem\",\"rewardAmount\":0}", "reward")]
    [InlineData("{\"id\":\"a\",\"title\":\" \",\"text\":\"x\",\"seconds\":15,\"rewardType\":\"gem\",\"rewardAmount\":5}", "title")]
    [InlineData("{\"id\":\"a\",\"title\":\"t\",\"text\":\"x\",\"seconds\":15,\"rewardAmount\":5}", "rewardType")]
    public void a_badly_described_advert_is_refused_with_its_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => HouseAdvert.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void a_good_description_is_read_and_long_texts_are_cut()
    {
        Assert.Equal(new HouseAdvert("skyline", "Raise a skyline", "Merge homes.", 15, "gem", 5), HouseAdvert.Parse(Good));
        var longTitle = HouseAdvert.Parse(Good.Replace("Raise a skyline", new string('t', 100)));
        Assert.Equal(60, longTitle.Title.Length);
    }

    // The top bar's sponsor label, countdown and close button lie side by side at every text size, each text within its place.
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void the_overlays_top_bar_keeps_its_texts_apart_at_every_text_size(float textScale)
    {
        using var host = new Quorvane.Engine.HeadlessHost(540, 960);
        GameBootstrap.Register();
        // Set before the overlay opens, so that it is built at this text size.
        Quorvane.Engine.UI.EventSystem.current.textScale = textScale;
        var overlay = HouseAdvertOverlay.Open(HouseAdvert.Parse(Good), () => { }, () => { });
        host.Step(2);
        var top = overlay.CountdownText.transform.parent;
        // Listed from left to right, because the loop below compares each part with the one before
        // it; edges may touch.
        var parts = new[] { "Sponsored", "Countdown", "CloseButton" }
            .Select(n => Quorvane.Engine.UI.RectTransform.Of(top.Find(n).gameObject).ScreenRect).ToArray();
        for (int i = 1; i < parts.Length; i++)
            Assert.True(parts[i].xMin >= parts[i - 1].xMax, $"{parts[i - 1]} runs into {parts[i]}");
        foreach (var text in top.gameObject.GetComponentsInChildren<Quorvane.Engine.UI.Text>(true))
            Assert.True(text.shownWidth <= text.rectTransform.ScreenRect.width + 1, $"\"{text.text}\" is wider than its place");
        // This text replaces the countdown, so it must fit the same place, parts[1], measured
        // before the change.
        overlay.CountdownText.text = "Reward earned";
        Assert.True(overlay.CountdownText.shownWidth <= parts[1].width + 1);
    }
}
