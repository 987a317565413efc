/*
 * Plays the map as a user would, with simulated touches against a live backend, and compares the
 * shared game data, the saved user record and the visible panels after each step. A test signs a
 * player in through its MapWorld, acts mostly through tap and choose, and looks the panels up by
 * type once their scene is loaded. Game data is reached through a static manager, and the
 * collection keeps its tests from running in parallel. Backend answers arrive while frames are
 * stepped, so a wait such as StepUntil or waitForMap has to come before the checks that depend on
 * an answer.
 */
using System.Numerics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.map;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.ui;

/// <summary>Cities, their panels and challenge notifications as a player uses them on the map against the real backend.</summary>
[Collection(LiveCollection.Name)]
public sealed class CityJourneyTests : IAsyncLifetime
{
    MapWorld world;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one gets its own world here
    /// and gives it up in DisposeAsync.
    /// </summary>
    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Asks the manager on each use, so a test does not hold on to an object from before a sign-in
    /// or scene change.
    /// </summary>
    static GameData data => GameDataManager.getGameData();

    static T find<T>() where T : Component => GameObject.FindObjectOfType<T>();

    /// <summary>
    /// Touches the centre of the object's screen rectangle instead of calling its handler, then
    /// runs three frames so the UI can act on the touch. The object must have a RectTransform.
    /// </summary>
    void tap(GameObject obj)
    {
        world.host.Touch(obj.GetComponent<RectTransform>().ScreenRect.center);
        world.host.Step(3);
    }

    /// <summary>Opens the city drop-down and taps the entry with this text.</summary>
    void choose(string entry)
    {
        var dropdown = find<CitySelectorManager>().citySelectorDropdown;
        tap(dropdown.gameObject);
        Assert.True(dropdown.isOpen);
        // The items are read only after the list is open. Single fails the test when no entry or
        // more than one has the text, so city names must differ within a test.
        tap(dropdown.items.Single(i => i.label.text == entry).gameObject);
    }

    [Fact]
    public void a_second_city_is_founded_from_the_drop_down_its_first_board_is_played_and_the_drop_down_switches_back()
    {
        var a = world.newPlayerOnMap();
        // The checks on loadUserData further down read the selected city back from this saved
        // record.
        SaveGameManager.saveUserData(a.userID, a.localLoginID, "", a.deviceToken);
        string capital = data.capitalCityID;
        // The map has its music, chosen from the buildings of the selected area, through the music group.
        var music = find<BGMManager>();
        Assert.True(music.bgmSource1.isPlaying);
        Assert.Equal("BGM", music.bgmSource1.outputAudioMixerGroup.name);
        Assert.NotNull(find<AudioManager>());
        var bar = find<ResourceDisplayManager>();
        Assert.True(bar.gameObject.ActiveInHierarchy);
        Assert.Equal(data.userResources.gold.ToString(), bar.goldText.text);
        // Kept to show later that founding the city leaves the gems as they were, in line with the
        // price of 0 for a warzone.
        long gems = data.userResources.gem;

        choose(CitySelectorManager.START_NEW_CITY_OPTION);
        var dialog = find<StartNewCityMenuManager>();
        Assert.True(dialog.isShown());
        Assert.Equal(data.user.displayName + "City1", dialog.cityName.text);
        // The test taps no city type, so confirming uses the dialog's preset choice; the type W
        // checked after founding goes with this price.
        Assert.Equal("0", dialog.warzoneCostText.text);
        Assert.Equal("50", dialog.sanctuaryCostText.text);

        // The backend judges the name; its refusal keeps the dialog open.
        dialog.cityName.text = "Bad/Name";
        tap(buttonOf(dialog, "ConfirmButton"));
        world.live.StepUntil(() => dialog.errorText.gameObject.ActiveSelf);
        Assert.Equal("City name can only contains alphanumeric letters.", dialog.errorText.text);
        // The refused name must leave no trace in the local data: the capital is still the only
        // city.
        Assert.Single(data.cities);

        dialog.cityName.text = "Frontier";
        tap(buttonOf(dialog, "ConfirmButton"));
        // Founding leads straight into the new city's board. The grid may be null while the scene
        // changes, so it is tested before its playing flag.
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && world.grid != null && world.grid.playing, 600);
        string frontier = data.selectedCityID;
        Assert.NotEqual(capital, frontier);
        Assert.Equal("W", data.cityMap[frontier].cityType);
        Assert.Equal(frontier, SaveGameManager.loadUserData().cityID);
        Assert.Equal(gems, data.userResources.gem);
        // The board shows the resource bar of an online game.
        Assert.True(find<ResourceDisplayManager>().gameObject.ActiveInHierarchy);

        world.host.Step(5);
        // The board has to be played and finalised before the map opens, because the checks below
        // expect the new city to have a cell with a level above 0.
        world.swipe(10, 21);
        world.finalise();
        world.openMap();
        Assert.Equal(frontier, data.selectedCityID);
        // Assert.All also passes on an empty list; the Contains after it proves that cells were
        // really loaded.
        Assert.All(data.currentUserCityMapCells, c => Assert.Equal(frontier, c.cityID));
        Assert.Contains(data.currentUserCityMapCells, c => c.level > 0);
        var selector = find<CitySelectorManager>();
        // Compares the order too: the cities as they stand in the data, then the entry for
        // founding a new one at the end.
        Assert.Equal(data.cities.Select(c => c.cityName).Append(CitySelectorManager.START_NEW_CITY_OPTION),
            selector.citySelectorDropdown.options.Select(o => o.text));
        Assert.Contains("Frontier", selector.citySelectorDropdown.options.Select(o => o.text));
        Assert.Equal(selector.warzoneIcon, selector.citySelectorDropdown.captionImage.sprite);

        // Back to the capital: the map reloads centred on it.
        choose(data.cityMap[capital].cityName);
        world.waitForMap();
        Assert.Equal(capital, data.selectedCityID);
        Assert.Equal(capital, SaveGameManager.loadUserData().cityID);
        var home = data.cityMap[capital];
        // The view is centred one cell past the city's start on both axes, so a start of (4, 7)
        // gives (5, 8).
        Assert.Equal(new Vector2(home.startLocX + 1, home.startLocY + 1), data.currentLoc);
        Assert.All(data.currentUserCityMapCells, c => Assert.Equal(capital, c.cityID));
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void a_city_switch_while_a_refresh_is_in_flight_shows_only_the_chosen_city()
    {
        world.newPlayerOnMap();
        string capital = data.capitalCityID;
        string war = world.foundWarzone("Outpost", 31);
        // Founding leaves the warzone selected, so the refresh below asks for the warzone's cells
        // and competes with the switch to the capital.
        Assert.Equal(war, data.selectedCityID);

        // A refresh of the warzone's map goes out; before it answers the player picks the capital.
        MapWorld.mapMgr.refreshMap(true);
        choose(data.cityMap[capital].cityName);
        world.waitForMap();
        // The extra frames give a late answer for the warzone time to arrive; without them the
        // checks could pass before it does.
        world.host.Step(30);

        Assert.Equal(capital, data.selectedCityID);
        Assert.All(data.currentUserCityMapCells, c => Assert.Equal(capital, c.cityID));
        // The id check alone would miss a cell that carries the capital's id but lies outside its
        // area, so positions are compared with the cells held for that city.
        var capitalCells = data.cityMap[capital].localMapCells.Select(c => c.position).ToHashSet();
        Assert.All(data.currentUserCityMapCells, c => Assert.Contains(c.position, capitalCells));
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void a_challenge_against_the_user_shows_on_the_badge_after_a_push_and_its_jump_opens_the_challenged_city()
    {
        var w = world.challengeWorld();
        world.signIn(w.defender);
        SaveGameManager.saveUserData(w.defender.userID, w.defender.localLoginID, "", w.defender.deviceToken);
        // The defender looks at the capital; the challenge is against the warzone city.
        data.selectedCityID = data.capitalCityID;
        // Both saved lists and the challenges in memory are emptied so that the challenge counts
        // as new and the badge shows 1.
        PlayerPrefs.DeleteKey(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CURRENT_LIST);
        PlayerPrefs.DeleteKey(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CCOMPLETED_LIST);
        data.challenges.Clear();
        world.openMap();
        var menu = find<NotificationMenuManager>();
        Assert.True(menu.notificationButtonCountPanel.ActiveSelf);
        Assert.Equal("1", menu.notificationButtonCountText.text);

        // Opening the list marks it seen; a push message recounts without reloading the scene.
        tap(menu.notificationButton.gameObject);
        Assert.True(menu.isShown());
        menu.close();
        world.host.Step();
        Assert.False(menu.notificationButtonCountPanel.ActiveSelf);
        // Forgetting the list that was just marked as seen makes the same challenge count as new
        // again, so no second challenge is needed for the push.
        PlayerPrefs.DeleteKey(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CURRENT_LIST);
        var scene = SceneManager.ActiveScene;
        GameController.controller.handleMessageReceived("challenge");
        world.live.StepUntil(() => menu.notificationButtonCountPanel.ActiveSelf && !MapWorld.mapMgr.refreshingCells);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal("1", menu.notificationButtonCountText.text);

        tap(menu.notificationButton.gameObject);
        var item = find<ChallengeItemManager>();
        Assert.Equal(data.user.displayName, item.defenderNameText.text);
        Assert.Equal("Brinkmoor", item.defenderCityText.text);
        // The time left shrinks while the test runs, so only the ending of the text can be
        // checked.
        Assert.EndsWith(" remaining", item.timeText.text);
        tap(item.linkPanel);
        world.waitForMap();

        Assert.Equal(w.defenderWar, data.selectedCityID);
        Assert.Equal(w.defenderWar, SaveGameManager.loadUserData().cityID);
        Assert.All(data.currentUserCityMapCells, c => Assert.Equal(w.defenderWar, c.cityID));
        foreach (var p in w.challenged)
            Assert.NotNull(MapWorld.mapMgr.getMapCellManager(p));
        Assert.Empty(world.host.Exceptions);
    }

    [Fact]
    public void the_manage_screen_bar_shows_the_working_copy_and_hands_it_to_the_details_panel()
    {
        world.newPlayerOnMap();
        var sel = MapWorld.selection;
        sel.selectGrid(MapWorld.mapMgr.getMapCellManager(new Vector2(data.startLocX + 1, data.startLocY + 1)), true);
        world.host.Step(20);
        var m = find<Quorvane.Map.ManageManager>();
        m.openManageScreen();
        world.host.Step(90);
        var bar = m.manageResourceDisplay;
        Assert.True(bar.gameObject.ActiveInHierarchy);
        Assert.Equal(data.userResources.population.ToString(), bar.populationText.text);

        // Picking up a building takes it off the working copy only.
        var building = m.newTargettedCells.First(c => c.cell.value.getValue() > 0);
        // The building stands in the world and not on the UI canvas, so the map camera projects
        // its position to a screen point for the touch.
        Vector3 p = MapWorld.cameraCtl.mainCamera.WorldToScreenPoint(building.landTile.transform.position);
        world.host.Step(world.host.Touch(new Vector2(p.X, p.Y)));
        world.host.Step(15);
        // Read after the touch, so it also proves that the real resources were left alone. With 40
        // residents and a building worth 8 the working copy must be 32; had both been lowered, 24
        // would be expected here.
        long working = data.userResources.population - building.cell.value.getValue();
        Assert.Equal(working, m.userResource.population);
        Assert.Equal(working.ToString(), bar.populationText.text);
        // The details panel must hold the same object, not an equal copy, so that both displays
        // follow one set of numbers.
        Assert.Same(m.userResource, GameDetailsManager.getInstance().resources);
        GameDetailsManager.getInstance().show(false);
        Assert.Equal(working.ToString(), GameDetailsManager.getInstance().populationText.text);

        // A game record folded in meanwhile (a refresh) leaves the working copy on the bar.
        MapWorld.mapMgr.refreshMap(true);
        world.live.StepUntil(() => !MapWorld.mapMgr.refreshingCells);
        Assert.Equal(working.ToString(), bar.populationText.text);
        Assert.Empty(world.host.Exceptions);
    }

    /// <summary>
    /// Searches below the given panel only, so a button of the same name on another panel is not
    /// picked. First throws when there is none.
    /// </summary>
    static GameObject buttonOf(Component panel, string name) =>
        panel.GetComponentsInChildren<Button>().First(b => b.gameObject.Name == name).gameObject;
}
