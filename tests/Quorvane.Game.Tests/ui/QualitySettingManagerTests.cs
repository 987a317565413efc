/*
 * Checks how the quality number under the preference "QUALVAL" becomes a quality level, a frame
 * rate and a toggle state, and when the map zoom may change shadows. Each test opens a
 * HeadlessHost, sets any stored preference, and only then calls create(), because the manager
 * takes up the stored value as it starts.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.UI;

namespace Quorvane.Game.Tests.ui;

public class QualitySettingManagerTests
{
    static QualitySettingManager create(out Toggle low, out Toggle med, out Toggle high)
    {
        var obj = new GameObject("Settings");
        // Kept inactive until the three toggles are assigned, so that start-up finds them when the
        // object is switched on.
        obj.SetActive(false);
        var mgr = obj.AddComponent<QualitySettingManager>();
        mgr.lowQualityToggle = low = new GameObject("Low").AddComponent<Toggle>();
        mgr.medQualityToggle = med = new GameObject("Med").AddComponent<Toggle>();
        mgr.highQualityToggle = high = new GameObject("High").AddComponent<Toggle>();
        obj.SetActive(true);
        return mgr;
    }

    [Theory]
    [InlineData(null, 2, "Med", 30)]
    [InlineData(1, 1, "Low", 25)]
    [InlineData(3, 3, "High", 50)]
    [InlineData(7, 2, "Med", 30)] // out of range: medium
    public void the_stored_quality_picks_the_level_and_frame_rate(int? stored, int quality, string level, int fps)
    {
        using var host = new HeadlessHost();
        if (stored.HasValue) PlayerPrefs.SetInt("QUALVAL", stored.Value);
        var mgr = create(out var low, out var med, out var high);
        Assert.Equal(quality, mgr.quality);
        Assert.Equal(quality, QualitySettingManager.getQualitySetting());
        // Level indexes start at 0 and qualities at 1, so the name is compared instead of the
        // number.
        Assert.Equal(level, QualitySettings.names[QualitySettings.GetQualityLevel()]);
        Assert.Equal(fps, Application.targetFrameRate);
        Assert.Equal(new[] { quality == 1, quality == 2, quality == 3 }, new[] { low.isOn, med.isOn, high.isOn });
    }

    [Fact]
    public void choosing_high_is_stored_and_shadows_then_follow_the_map_zoom()
    {
        using var host = new HeadlessHost();
        var mgr = create(out var low, out _, out _);
        // The argument is the toggle's new state; only true selects the level.
        mgr.updateQualitySettingToHigh(true);
        Assert.Equal(3, PlayerPrefs.GetInt("QUALVAL", 0));
        Assert.Equal(50, Application.targetFrameRate);
        mgr.updateQualitySettingToLow(false); // a toggle switched off changes nothing
        Assert.Equal(3, mgr.quality);

        mgr.adjustShadowSetting(false);
        Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
        mgr.adjustShadowSetting(true);
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);

        mgr.updateQualitySettingToMed(true); // at the second level shadows are left alone
        // Shadows were last set to HardOnly, so a change made by this call would show up as
        // Disable.
        mgr.adjustShadowSetting(false);
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);
    }
}
