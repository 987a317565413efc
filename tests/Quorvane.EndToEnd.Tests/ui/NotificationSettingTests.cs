/*
 * Checks that the notification switch in the settings panel reaches the user record on the server,
 * and that setting the value it already has reports nothing. The test works the toggle on the
 * client, waits for the server's store to follow, and counts analytics lines in the log to tell
 * how many changes were reported.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.map;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.ui;

[Collection(LiveCollection.Name)]
public class NotificationSettingTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Reads the server's own store and not the client's copy. It blocks on the asynchronous read
    /// so that it can be used as a StepUntil condition.
    /// </summary>
    bool stored(string userID) =>
        world.live.Server.Services.GetRequiredService<IStore>()
            .ReadAsync(uow => new UserRepository(uow).ByIdAsync(userID)).GetAwaiter().GetResult().NotificationEnabled;

    [Fact]
    public void The_switch_is_kept_by_the_backend_and_a_repeated_value_sends_nothing()
    {
        var account = world.newPlayerOnMap();
        Assert.True(stored(account.userID));
        var user = GameDataManager.getGameData().user;
        user.notificationEnabled = true; // as the login answered
        var panel = GameObject.FindObjectOfType<SettingsPanelManager>();
        panel.show();
        var toggle = panel.notificationSettingMgr.toggle;
        Assert.True(toggle.isOn);

        toggle.OnPointerClick(null);
        Assert.False(user.notificationEnabled);
        world.live.StepUntil(() => !stored(account.userID), 300);

        int reports() => world.live.LogLines.Count(l => l.StartsWith("[ZRK] AnalyticsManager.quorvaneSettingChanged_notification"));
        Assert.Equal(1, reports());
        // The switch is already off, so the count must stay at 1; the ten frames give an unwanted
        // report time to appear.
        panel.notificationSettingMgr.handleToggleValueChange(false);
        world.host.Step(10);
        Assert.Equal(1, reports());

        toggle.OnPointerClick(null);
        world.live.StepUntil(() => stored(account.userID), 300);
        Assert.True(user.notificationEnabled);
        Assert.Equal(2, reports());
        Assert.Contains(world.live.LogLines, l => l == "[ZRK] AnalyticsManager.quorvaneSettingChanged_notification settingName=notification settingValue=1");
    }
}
