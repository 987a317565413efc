/*
 * Checks the city details panel and the resource bar against game state that each test sets up
 * through CityPanelsContext. A test fills in cities, resources and neighbours first, then shows
 * the panel and reads its texts, colours and rows. Later tests also act on city rows or fold a
 * backend record into the state with GameDataManager.updateGameData, to see that the open views
 * follow.
 */
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.Model.GameData;
using Quorvane.UI;

namespace Quorvane.Game.Tests.ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// work on static game state.
/// </summary>
[Collection(BackendCollection.Name)]
public class GameDetailsTests
{
    [Fact]
    public void the_summary_shows_workforce_food_and_materials_with_shortfalls_in_the_error_colour()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        // The order is gold, gem, population, farm, factory, military. Of 10 people 4 + 4 + 3 = 11
        // are needed, which leaves the workforce one short; food and materials are each 4 less the
        // military's 3, so 1 is left.
        c.data.userResources.update(0, 0, 10, 4, 4, 3);
        c.details.show(true);

        var d = c.details;
        Assert.Equal("10", d.populationText.text);
        // The minus sign marks an amount taken off, not a shortage; only the available figure
        // below can turn to the error colour.
        Assert.Equal(new[] { "- 4", "- 4", "- 3" }, new[] { d.farmWorkforceText.text, d.factoryWorkforceText.text, d.militaryWorkforceText.text });
        Assert.Equal("- 1", d.availableWorkforceText.text);
        Assert.Equal(Constants.errorLightTextColour, d.availableWorkforceText.color);
        Assert.Equal(("4", "- 3", "1"), (d.foodText.text, d.militaryFoodText.text, d.availableFoodText.text));
        Assert.Equal(("4", "- 3", "1"), (d.materialText.text, d.militaryMaterialText.text, d.availableMaterialText.text));
        Assert.Equal(Constants.normalTextColour, d.availableFoodText.color);
        Assert.Equal(Constants.normalTextColour, d.availableMaterialText.color);
    }

    [Fact]
    public void the_full_view_shows_the_player_the_login_id_the_tax_and_a_ranking_with_empty_rows_below_the_known_players()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.data.userResources.update(0, 0, 300, 20, 0, 0);
        c.data.neighbours["n1"] = CityPanelsContext.player("n1", "Ada", 500);
        c.data.neighbours["n2"] = CityPanelsContext.player("n2", "Bo", 100, 5, 5, 5);
        // 7400 seconds are 2 hours, 3 minutes and 20 seconds. The seconds are not shown, so the
        // spare 20 also keep the text stable if a little time passes before it is read.
        c.data.nextTaxCollectionInSeconds = 7400;
        // The countdown is measured from the last refresh, so it is stamped with the current time.
        c.data.gameDataRefreshTime = Time.UtcNow.Ticks;
        c.details.show(true);
        c.host.Step();

        var d = c.details;
        Assert.True(d.userDetailsPanel.ActiveInHierarchy && d.rankingPanel.ActiveInHierarchy);
        Assert.Equal("Builder", d.playerDisplayName.text);
        Assert.True(d.localLoginIDPanel.ActiveInHierarchy);
        Assert.Equal("local-abc", d.localLoginIDText.text);
        Assert.Equal("2 hrs 3 mins", d.taxCollectionTime.text);
        // The tax yields gold for the 300 residents only, not for the 20 farm workers.
        Assert.Equal("300", d.goldValueText.text);
        Assert.Equal(new[] { "Ada", "Builder", "Bo", "", "" }, d.localTopPlayerTexts.Select(t => t.text));
        // The ranking uses the total population: 300 + 20 = 320 for the player and 100 + 5 + 5 + 5
        // = 115 for Bo.
        Assert.Equal(new[] { "500", "320", "115", "", "" }, d.localTopPopTexts.Select(t => t.text));
    }

    [Fact]
    public void the_ranking_shows_the_five_largest_and_the_login_id_panel_hides_without_an_id()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.data.user.localLoginID = "";
        c.data.userResources.update(0, 0, 50, 0, 0, 0);
        // The neighbours get populations of 20 to 120 and the player has 50. That places the
        // player fifth, behind P3 with 60, and pushes P2 and P1 off the list.
        for (int i = 1; i <= 6; i++)
            c.data.neighbours["n" + i] = CityPanelsContext.player("n" + i, "P" + i, i * 20);
        c.details.show(true);

        Assert.False(c.details.localLoginIDPanel.ActiveSelf);
        Assert.Equal(new[] { "P6", "P5", "P4", "P3", "Builder" }, c.details.localTopPlayerTexts.Select(t => t.text));
    }

    [Fact]
    public void the_short_view_shows_the_resources_handed_in_and_no_player_section()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.data.userResources.update(0, 0, 10, 0, 0, 0);
        // These amounts differ from the game state's population of 10, so the texts show which
        // source is used: 40 - 5 - 6 - 7 = 22. They are handed in before the panel is shown and
        // must survive that.
        c.details.updateResources(new UserResources(0, 0, 40, 5, 6, 7));
        c.details.show(false);

        Assert.False(c.details.userDetailsPanel.ActiveSelf);
        Assert.False(c.details.rankingPanel.ActiveSelf);
        Assert.Equal("40", c.details.populationText.text);
        Assert.Equal("22", c.details.availableWorkforceText.text);
    }

    [Fact]
    public void city_rows_are_sorted_by_name_and_a_row_opens_its_city_on_the_map()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Zed"), ("c2", "W", "Alpha"), ("c3", "S", "Mid"), ("c4", "X", "Beta"));
        // This is Alpha, second in the data but first once sorted, so its shortened population is
        // expected in row 0.
        c.data.cities[1].population = 123_456;
        c.details.show(true);
        // Turning the resource summary off brings up the city list.
        c.details.resourceSummaryToggle.isOn = false;
        c.host.Step();

        var rows = c.details.cityRowPanelParent.Transform.Children.Select(t => t.gameObject.GetComponent<GameDetailsCityRowPanelManager>()).ToList();
        Assert.Equal(new[] { "Alpha", "Beta", "Mid", "Zed" }, rows.Select(r => r.cityNameText.text));
        Assert.True(c.details.cityPanel.ActiveInHierarchy);
        Assert.Equal("123.5K", rows[0].residentText.text);
        // Type icons: warzone, capital for an unknown type, sanctuary, capital.
        Assert.Equal(new[] { rows[0].warzoneIconSprite, rows[0].capitalIconSprite, rows[0].sanctuaryIconSprite, rows[0].capitalIconSprite },
            rows.Select(r => r.cityTypeImg.sprite));

        var before = c.data.currentLoc;
        // Row 2 is Mid, with ID c3. Opening it must select the city, save that choice in the user
        // data and load the map, while the current location stays as it was.
        rows[2].handleLaunchClick(null);
        c.host.Step(2);
        Assert.Equal("c3", c.data.selectedCityID);
        Assert.Equal("c3", SaveGameManager.loadUserData().cityID);
        Assert.Equal(before, c.data.currentLoc);
        Assert.Equal(GameController.mapSceneString, c.scene);
    }

    [Fact]
    public void a_rename_reaches_the_game_states_city_though_a_game_update_replaced_it_meanwhile()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"), ("c2", "W", "Front"));
        c.server.On("quorvane-game-prod-updateCityName", ScriptedFunctionServer.Reply.Raw(Array.Empty<byte>()));
        c.details.show(true);
        c.details.resourceSummaryToggle.isOn = false;
        c.host.Step();
        // Looks the row up afresh by city ID, because reopening the panel may build new row
        // objects.
        GameDetailsCityRowPanelManager row() => c.details.cityRowPanelParent.Transform.Children
            .Select(t => t.gameObject.GetComponent<GameDetailsCityRowPanelManager>()).Single(r => r.city.cityID == "c1");

        var editing = row();
        editing.handleEditCityNameClick(null);
        editing.cityNameInputField.SetTextWithoutNotify("Harbour");
        // The text was set without raising events, so the end of the edit is reported by hand,
        // which sends the rename.
        editing.handleCityNameInputFieldOnEditEnd("Harbour");
        // An upload answer lands while the rename is on its way: every city object is new.
        GameDataManager.updateGameData(new Quorvane.Lambda.Model.Game
        {
            cities = new List<Quorvane.Lambda.Model.City>
            {
                new() { cityID = "c1", cityType = "C", cityName = "Home" },
                new() { cityID = "c2", cityType = "W", cityName = "Front" },
            },
        });
        c.StepUntil(() => !editing.editMode);

        Assert.Equal("Harbour", editing.cityNameText.text);
        // The update put new city objects named "Home" into the state. The rename must therefore
        // find the city by its ID when the answer arrives, and both the map and the list must show
        // the new name.
        Assert.Equal("Harbour", c.data.cityMap["c1"].cityName);
        Assert.Equal("Harbour", c.data.cities.Single(x => x.cityID == "c1").cityName);
        c.selector.refresh();
        Assert.Contains(c.selector.citySelectorDropdown.options, o => o.text == "Harbour");
        // Reopening fills the rows from the game state again, so the new name can't come from the
        // old row's text alone.
        c.details.close();
        c.details.show(true);
        c.host.Step();
        Assert.Equal("Harbour", row().cityNameText.text);
        row().handleEditCityNameClick(null);
        Assert.Equal("Harbour", row().cityNameInputField.text);
    }

    [Fact]
    public void the_resource_bar_colours_shortages_and_follows_every_game_record()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.data.userResources.update(7, 3, 5, 3, 1, 2);
        c.bar.setup(true);
        c.bar.update(true);

        Assert.Equal(new[] { "7", "3", "5", "3", "1", "2" },
            new[] { c.bar.goldText, c.bar.gemText, c.bar.populationText, c.bar.farmText, c.bar.factoryText, c.bar.militaryText }.Select(t => t.text));
        // 5 people are fewer than the 3 + 1 + 2 = 6 needed, and factory 1 is below military 2, so
        // both are marked. Farm 3 covers military 2 and keeps the normal colour.
        Assert.Equal(Constants.errorTextColour, c.bar.populationText.color);
        Assert.Equal(Constants.normalLightTextColour, c.bar.farmText.color);
        Assert.Equal(Constants.errorTextColour, c.bar.factoryText.color);

        // Any backend record folded into the game state (an upload, a reward, a tax) refreshes the bar.
        var record = new Quorvane.Lambda.Model.Game
        {
            gold = 900, gem = 4, population = 40, farm = 3, factory = 3, military = 2,
            cities = new List<Quorvane.Lambda.Model.City> { new Quorvane.Lambda.Model.City { cityID = "c1", cityType = "C", cityName = "Home" } },
        };
        c.details.show(true);
        // No call to the bar or the panel follows: the update itself must refresh both. 40 - 3 - 3
        // - 2 leaves 32 free, and factory 3 now covers military 2.
        GameDataManager.updateGameData(record);
        Assert.Equal("900", c.bar.goldText.text);
        Assert.Equal(Constants.normalLightTextColour, c.bar.populationText.color);
        Assert.Equal(Constants.normalLightTextColour, c.bar.factoryText.color);
        // So does the open details panel: its summary and the gold the tax yields.
        Assert.Equal(("40", "32", "40"), (c.details.populationText.text, c.details.availableWorkforceText.text, c.details.goldValueText.text));

        c.bar.setup(false);
        Assert.False(c.bar.gameObject.ActiveSelf);
    }
}
