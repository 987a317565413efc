using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.online;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.map;

/// <summary>The back key (Escape) on the map closes the panel on top, one per press, against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class MapBackKeyTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    void tap(string name)
    {
        var rect = OnlinePlayer.ButtonNamed(name).gameObject.GetComponent<RectTransform>().ScreenRect;
        world.host.Touch(rect.center);
        world.host.Step(5);
    }

    void back()
    {
        world.host.Step(world.host.Press(KeyCode.Escape));
        world.host.Step(3);
    }

    [Fact]
    public void escape_closes_the_menu_the_game_settings_the_account_panel_and_the_help_pages_topmost_first()
    {
        world.newPlayerOnMap();
        GameDataManager.getGameData().user.tutorialLevel = 8; // past the steps whose pages open on the map
        world.openMap();
        var menu = OnlinePlayer.Find<SettingMenuManager>();
        var settings = OnlinePlayer.Find<SettingsPanelManager>();
        var account = OnlinePlayer.Find<LinkAccountManager>();
        var help = OnlinePlayer.Find<TutorialUIManager>();

        tap("SettingsButton");
        Assert.True(menu.isShown());
        back();
        Assert.False(menu.isShown());

        // The game settings replace the menu; the back key closes them and leaves the map as it was.
        tap("SettingsButton");
        tap("GameSettingsButton");
        Assert.True(settings.isShown());
        back();
        Assert.False(settings.isShown());
        Assert.False(menu.isShown());

        tap("SettingsButton");
        tap("DisplayNameButton");
        Assert.True(account.isShown());
        back();
        Assert.False(account.isShown());

        tap("HelpButton");
        Assert.True(help.isShown());
        back();
        Assert.False(help.isShown());

        // A question above the menu closes first, as its Cancel; the menu stays for the next press.
        tap("SettingsButton");
        tap("SignOutButton");
        var dialog = DialogPanelManager.dialogPanelManager;
        Assert.True(dialog.isShown());
        back();
        Assert.False(dialog.isShown());
        world.host.Step(10);
        Assert.NotNull(GameDataManager.getGameData()); // still signed in
        Assert.Equal("Map", SceneManager.ActiveScene.Name);
        Assert.Empty(world.host.Exceptions);
    }
}
