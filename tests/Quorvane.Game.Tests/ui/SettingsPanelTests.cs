/*
 * Operates the settings panel's tabs and switches in a headless host and checks both the immediate
 * effect and what is stored. Two tests give the host a private directory, and opening a second
 * host on the same directory stands for a restart. The notification test uses a signed-in backend
 * context instead, because that switch is also sent to the server and has to be undone when the
 * server refuses. Toggles are found by object name and tapped through OnPointerClick, the way a
 * player's tap reaches them.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.backend;
using Quorvane.UI;

namespace Quorvane.Game.Tests.ui;

[Collection(BackendCollection.Name)]
public class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own directory
    /// and no stored setting leaks into another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "qv-settings-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // The notification test never hands this directory to a host, so it may not exist. Delete
        // then throws DirectoryNotFoundException, which is an IOException and must not fail the
        // test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inactive objects are included, since toggles on hidden pages are looked up as well. Single
    /// throws when a name is missing or occurs twice.
    /// </summary>
    static Toggle find(SettingsPanelManager mgr, string name) =>
        mgr.gameObject.GetComponentsInChildren<Toggle>(true).Single(t => t.gameObject.Name == name);

    /// <summary>
    /// One flag per page in the order of tabPanels, so a check shows both that the right page is on
    /// and that the others are off.
    /// </summary>
    static bool[] pages(SettingsPanelManager mgr) =>
        mgr.gameObject.GetComponent<TabController>().tabPanels.Select(p => p.ActiveSelf).ToArray();

    [Fact]
    public void tabs_switch_pages_and_the_chosen_quality_survives_a_restart()
    {
        // The first host must be disposed before the second opens the same directory. The block's
        // end is the shutdown.
        using (var host = new HeadlessHost(540, 960, dir))
        {
            var mgr = SettingsPanelBuilder.build();
            mgr.show();
            host.Step();
            // Nothing is stored yet, so this is the default: medium quality at 30 frames per
            // second.
            Assert.True(find(mgr, "MedQualityToggle").isOn);
            Assert.Equal(30, Application.targetFrameRate);
            Assert.Equal(new[] { true, false, false, false }, pages(mgr));

            find(mgr, "SoundTab").OnPointerClick(null);
            Assert.Equal(new[] { false, true, false, false }, pages(mgr));
            find(mgr, "AlertsTab").OnPointerClick(null);
            Assert.Equal(new[] { false, false, true, false }, pages(mgr));
            // The tab that is on stays on when tapped again.
            find(mgr, "AlertsTab").OnPointerClick(null);
            Assert.Equal(new[] { false, false, true, false }, pages(mgr));
            find(mgr, "GraphicsTab").OnPointerClick(null);

            find(mgr, "HighQualityToggle").OnPointerClick(null);
            Assert.False(find(mgr, "MedQualityToggle").isOn);
            Assert.Equal(50, Application.targetFrameRate);
            Assert.Equal("High", QualitySettings.names[QualitySettings.GetQualityLevel()]);
            // The logged value is one more than the quality level: High is level 2 and is logged
            // as 3.
            Assert.Contains(host.Logs, l => l.Message == "[ZRK] AnalyticsManager.quorvaneSettingChanged_quality settingName=quality settingValue=3");
            mgr.close();
            Assert.False(mgr.isShown());
        }

        using (var host = new HeadlessHost(540, 960, dir))
        {
            var mgr = SettingsPanelBuilder.build();
            // The panel is not shown here: building it is enough to find the stored quality
            // applied.
            Assert.True(find(mgr, "HighQualityToggle").isOn);
            Assert.False(find(mgr, "MedQualityToggle").isOn);
            Assert.Equal(50, Application.targetFrameRate);
            Assert.Equal(2, QualitySettings.GetQualityLevel());
        }
    }

    [Fact]
    public void the_sound_switch_mutes_the_scene_and_is_kept()
    {
        using var host = new HeadlessHost(540, 960, dir);
        var audio = new GameObject("Sound").AddComponent<AudioManager>();
        var mgr = SettingsPanelBuilder.build();
        mgr.show();
        host.Step();
        var sound = find(mgr, "SoundToggle");
        Assert.True(sound.isOn);

        sound.OnPointerClick(null);
        Assert.True(audio.mute);
        // The default passed is the opposite of the expected value, here and below, so a key that
        // was never written fails the check.
        Assert.Equal(1, PlayerPrefs.GetInt("AUDIOMUTE", 0));
        sound.OnPointerClick(null);
        Assert.False(audio.mute);
        Assert.Equal(0, PlayerPrefs.GetInt("AUDIOMUTE", 1));
        // The log records whether sound is on, the reverse of AUDIOMUTE: "0" for the tap that
        // mutes and "1" for the tap that unmutes.
        Assert.Equal(new[] { "0", "1" }, host.Logs.Select(l => l.Message)
            .Where(m => m.StartsWith("[ZRK] AnalyticsManager.quorvaneSettingChanged_audio settingName=audio settingValue="))
            .Select(m => m[^1..]));
    }

    /// <summary>
    /// The flag changes at the tap, before the server answers, so a refusal has to restore both the
    /// flag and the switch.
    /// </summary>
    [Fact]
    public void a_refused_notification_change_puts_the_switch_and_the_flag_back_and_says_so()
    {
        using var context = new BackendTestContext();
        context.SignIn();
        var user = GameDataManager.getGameData().user;
        user.notificationEnabled = true;
        context.Server.On("quorvane-game-prod-updateUser", ScriptedFunctionServer.Reply.Error("database unavailable"));
        var dialog = CommonPanels.dialog();
        var mgr = SettingsPanelBuilder.build();
        mgr.show();
        context.Host.Step();
        var toggle = find(mgr, "NotificationToggle");
        Assert.True(toggle.isOn);

        toggle.OnPointerClick(null);
        Assert.False(user.notificationEnabled);
        context.StepUntil(() => dialog.isShown());

        Assert.Equal(NotificationSettingManager.UPDATE_FAILED, dialog.messageText.text);
        Assert.True(toggle.isOn);
        Assert.True(user.notificationEnabled);
        Assert.Single(context.Server.RequestsTo("quorvane-game-prod-updateUser"));
        Assert.Contains(context.LogLines, l => l.Contains("update notification failed"));

        // Off and on again before either answer: both refused, the backend still holds "on".
        dialog.canvas.enabled = false;
        toggle.OnPointerClick(null);
        Assert.False(user.notificationEnabled);
        // No frame is stepped between the two taps, so the second change starts before the first
        // is answered. Restoring just the value before the last tap would end at "off", which the
        // backend never accepted.
        toggle.OnPointerClick(null);
        Assert.True(user.notificationEnabled);
        // One request from the first part and two from these taps make three.
        context.StepUntil(() => context.Server.RequestsTo("quorvane-game-prod-updateUser").Count() == 3 && dialog.isShown());
        // The dialog may come with the first of the two refusals. The extra frames let the other
        // one land before the final state is checked.
        context.Host.Step(5);
        Assert.True(toggle.isOn);
        Assert.True(user.notificationEnabled);
    }
}
