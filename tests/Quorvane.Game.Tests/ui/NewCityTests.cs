/*
 * Drives the new-city dialog, the city drop-down and the rename row of the details panel in a
 * headless host, with a scripted server answering the backend calls. Each UI test builds its own
 * CityPanelsContext, gives it cities and, where a call is expected, a reply, then operates the
 * controls as a player would. Replies arrive over later frames, so the tests step the host until a
 * visible result appears and only then check texts, game data, saved data and recorded requests.
 * Replies must be scripted before the action that sends the request.
 */
using Quorvane.Game.Tests.backend;
using Quorvane.UI;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.ui;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that because they
/// read static state such as DialogPanelManager.dialogPanelManager and
/// LoadingManager.loadingManager.
/// </summary>
[Collection(BackendCollection.Name)]
public class NewCityTests
{
    /// <summary>
    /// The server is keyed by these full function names, both when a reply is scripted and when its
    /// requests are looked up.
    /// </summary>
    const string BuyNewCity = "quorvane-game-prod-buyNewCity";
    const string UpdateCityName = "quorvane-game-prod-updateCityName";

    /// <summary>
    /// The warzone price in these rows is 50 for each additional city, except with 2 cities and 2
    /// additional, where it is 0. The sanctuary price adds 50 * (premium + 1) to the warzone price:
    /// row four gives 100 + 50 * 2 = 200. In the last row premium (2) exceeds the sanctuaries
    /// founded (1), and nothing is added.
    /// </summary>
    [Theory]
    // cities, additional, premium, sanctuaries, warzone price, sanctuary price
    [InlineData(1, 0, 0, 0, 0, 50)]
    [InlineData(2, 1, 0, 0, 50, 100)]
    [InlineData(3, 1, 1, 1, 50, 150)]
    [InlineData(4, 2, 1, 1, 100, 200)]
    [InlineData(2, 2, 0, 0, 0, 50)]
    [InlineData(3, 0, 2, 1, 0, 0)]
    public void prices_follow_the_cities_already_founded(int cities, int additional, int premium, int sanctuaries, int warzone, int sanctuary)
    {
        // The warzone price feeds the sanctuary price, so it has to be computed first.
        int w = StartNewCityMenuManager.newWarzoneCost(cities, additional);
        Assert.Equal(warzone, w);
        Assert.Equal(sanctuary, StartNewCityMenuManager.newSanctuaryCost(w, sanctuaries, premium));
    }

    /// <summary>
    /// The 60 gems are chosen to lie between the two prices, 50 and 100, so changing the type alone
    /// flips the dialog between affordable and not.
    /// </summary>
    [Fact]
    public void the_dialog_proposes_a_name_shows_both_prices_and_refuses_a_type_the_user_cannot_afford()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"), ("c2", "W", "Front"));
        c.data.additionalCityCount = 1;
        c.data.userResources.update(0, 60, 0, 0, 0, 0);
        c.selector.refresh();
        // Two cities take indexes 0 and 1, so index 2 is the entry that starts a new city, and
        // choosing it opens the dialog.
        c.selector.citySelectorDropdown.value = 2;
        var d = c.newCity;

        Assert.True(d.isShown());
        // The proposed number equals the count of cities held: 2 here, and 1 in the test that has
        // a single city.
        Assert.Equal("BuilderCity2", d.cityName.text);
        Assert.Equal(("50", "100"), (d.warzoneCostText.text, d.sanctuaryCostText.text));
        Assert.False(d.errorText.gameObject.ActiveSelf);

        // The toggles exclude each other, and the switch rechecks the price at once: 100 is more
        // than 60, so the error shows before anything is confirmed.
        d.sanctuaryToggle.isOn = true;
        Assert.False(d.warzoneToggle.isOn);
        Assert.True(d.errorText.gameObject.ActiveSelf);
        Assert.Equal(StartNewCityMenuManager.NOT_ENOUGH_GEM, d.errorText.text);

        // Confirming an unaffordable city calls nothing.
        d.handleConfirmButton();
        // Several frames pass first, so that a request sent by mistake would have time to reach
        // the server and be seen.
        c.host.Step(5);
        Assert.Empty(c.server.RequestsTo(BuyNewCity));

        // Going back to the 50 gem type clears the error, so the message follows the selected type
        // and does not linger.
        d.warzoneToggle.isOn = true;
        Assert.False(d.errorText.gameObject.ActiveSelf);

        // Cancelling puts the drop-down back on the selected city.
        d.handleCancelButton();
        Assert.False(d.isShown());
        Assert.Equal(0, c.selector.citySelectorDropdown.value);
    }

    /// <summary>
    /// Each known refusal maps to its own text. The second row carries a prefix before the key
    /// phrase, so the phrase has to be recognised inside a longer message.
    /// </summary>
    [Theory]
    [InlineData("cityName not valid", "Must enter a city name.")]
    [InlineData("Refused: cityName is too long", "City name cannot be more than 40 characters.")]
    [InlineData("cityName contains invalid character", "City name can only contains alphanumeric letters.")]
    [InlineData("cityName failed profanity check", "City name failed profanity check.")]
    [InlineData("Not enough gem", "Not enough gem to start new city.")]
    public void a_refused_name_or_purchase_shows_its_text_and_keeps_the_dialog(string refusal, string shown)
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.server.On(BuyNewCity, Reply.Error(refusal));
        c.selector.refresh();
        c.newCity.show(null);
        c.newCity.cityName.text = "Over There";
        c.newCity.handleConfirmButton();
        // The error text appearing is the sign that the refusal has come back. Checking right
        // after the click would run before the reply.
        c.StepUntil(() => c.newCity.errorText.gameObject.ActiveSelf);

        Assert.Equal(shown, c.newCity.errorText.text);
        Assert.True(c.newCity.isShown());
        // The loading panel must be gone as well, or it would still cover a dialog the player has
        // to correct.
        Assert.False(LoadingManager.loadingManager.isShown());
        Assert.Equal("Over There", c.server.RequestsTo(BuyNewCity).Single().Body.GetProperty("cityName").GetString());
        // No toggle was touched, so "W" is the type the dialog sends by default.
        Assert.Equal("W", c.server.RequestsTo(BuyNewCity).Single().Body.GetProperty("cityType").GetString());
        // A refusal must leave the local city list as it was, with no city added ahead of the
        // server's answer.
        Assert.Single(c.data.cities);
    }

    /// <summary>
    /// A refusal that matches no known text is treated as the client and server having drifted
    /// apart: a dialog explains it, and its button loads the map scene instead of returning to the
    /// form.
    /// </summary>
    [Fact]
    public void an_unknown_failure_explains_and_reloads_the_map()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.server.On(BuyNewCity, Reply.Error("something else"));
        c.newCity.show(null);
        c.newCity.handleConfirmButton();
        c.StepUntil(() => DialogPanelManager.dialogPanelManager.isShown());

        Assert.Equal(StartNewCityMenuManager.OUT_OF_SYNC, DialogPanelManager.dialogPanelManager.messageText.text);
        DialogPanelManager.dialogPanelManager.handleOkeyButtonClick();
        c.host.Step(2);
        Assert.Equal(Quorvane.GameController.mapSceneString, c.scene);
    }

    /// <summary>
    /// Follows a successful purchase to its end: the reply replaces the user's game data, the new
    /// city becomes the selected one in memory and in the save, and its board opens.
    /// </summary>
    [Fact]
    public void a_founded_city_is_selected_stored_and_its_first_board_opens()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.data.userResources.update(0, 80, 0, 0, 0, 0);
        // The reply holds the whole state after the purchase, not just the new city: 80 gems less
        // the sanctuary price of 50 leaves 30, and c9 is both in the city list and the place of
        // the current game.
        string game = "{\"worldID\":\"w1\",\"gem\":30,\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\",\"cityName\":\"Home\"},"
            + "{\"cityID\":\"c9\",\"cityType\":\"S\",\"cityName\":\"Haven\",\"startLocX\":32,\"startLocY\":16}],"
            + "\"currentGame\":{\"gameID\":\"g9\",\"start_loc_x\":32,\"start_loc_y\":16}}";
        c.server.On(BuyNewCity, Reply.Compressed("{\"userGameData\":" + game + ",\"cityID\":\"c9\"}"));
        c.newCity.show(null);
        c.newCity.sanctuaryToggle.isOn = true;
        c.newCity.handleConfirmButton();
        // The scene change is the last visible effect, so waiting for it lets the checks below see
        // the finished state.
        c.StepUntil(() => c.scene == Quorvane.GameController.gameSceneString);

        Assert.Equal("S", c.server.RequestsTo(BuyNewCity).Single().Body.GetProperty("cityType").GetString());
        Assert.Equal("c9", c.data.selectedCityID);
        Assert.Equal("c9", SaveGameManager.loadUserData().cityID);
        // The current location is one cell further than the city's start on both axes: (32, 16)
        // gives (33, 17).
        Assert.Equal(new System.Numerics.Vector2(33, 17), c.data.currentLoc);
        Assert.Contains(c.LogLines, l => l.Contains("quorvaneMapAction_startNewCity") && l.Contains("costGem=50"));
    }

    /// <summary>
    /// The options follow the order of the city list, with the new-city entry last and without an
    /// icon, so an option's index is also the index of its city.
    /// </summary>
    [Fact]
    public void the_drop_down_lists_the_cities_with_their_icons_and_switches_only_to_a_known_other_city()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"), ("c2", "W", "Front"), ("c3", "S", "Haven"));
        c.data.selectedCityID = "c2";
        c.selector.refresh();
        var dropdown = c.selector.citySelectorDropdown;

        Assert.Equal(new[] { "Home", "Front", "Haven", CitySelectorManager.START_NEW_CITY_OPTION }, dropdown.options.Select(o => o.text));
        Assert.Equal(new[] { c.selector.capitalIcon, c.selector.warzoneIcon, c.selector.sanctuaryIcon, null }, dropdown.options.Select(o => o.image));
        // The selected c2 is second in the list, hence index 1, and the closed drop-down shows its
        // icon too.
        Assert.Equal(1, dropdown.value);
        Assert.Equal(c.selector.warzoneIcon, dropdown.captionImage.sprite);

        // A city the game state no longer knows is not switched to.
        c.data.cityMap.Remove("c3");
        // c3 is gone from the map but its option is still listed. Choosing it leaves selection and
        // scene alone, while the drop-down itself stays on index 2.
        dropdown.value = 2;
        c.host.Step(2);
        Assert.Equal("c2", c.data.selectedCityID);
        Assert.Equal("Panels", c.scene);
        Assert.Equal(2, dropdown.value);

        // A known city that is not the selected one takes the full path: selected, saved, location
        // moved and the map scene loaded.
        dropdown.value = 0;
        c.host.Step(2);
        Assert.Equal("c1", c.data.selectedCityID);
        Assert.Equal("c1", SaveGameManager.loadUserData().cityID);
        Assert.Equal(new System.Numerics.Vector2(1, 4), c.data.currentLoc);
        Assert.Equal(Quorvane.GameController.mapSceneString, c.scene);
    }

    /// <summary>
    /// Goes through three edits of one row in turn: unchanged, refused and accepted. The order
    /// matters, since the accepted edit continues from the text the refused one left in the field.
    /// </summary>
    [Fact]
    public void renaming_sends_only_a_change_and_a_refusal_keeps_the_row_in_edit_mode_with_the_typed_text()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.server.On(UpdateCityName, Reply.Error("cityName is too long"));
        c.details.show(true);
        c.details.resourceSummaryToggle.isOn = false;
        c.host.Step();
        var row = c.details.cityRowPanelParent.Transform.Children[0].gameObject.GetComponent<GameDetailsCityRowPanelManager>();

        row.handleEditCityNameClick(null);
        Assert.True(row.cityNameInputField.isFocused);
        // The second argument submits the edit. With nothing typed the name is still "Home", so
        // the row leaves edit mode without a request.
        row.cityNameInputField.ProcessTyping("", true);
        c.host.Step(3);
        Assert.Empty(c.server.RequestsTo(UpdateCityName));
        Assert.False(row.editMode);

        row.handleEditCityNameClick(null);
        // Typing appends to the current name, which makes "Home Town".
        row.cityNameInputField.ProcessTyping(" Town", true);
        c.StepUntil(() => DialogPanelManager.dialogPanelManager.isShown());
        Assert.Equal("City name cannot be longer than 60 characters", DialogPanelManager.dialogPanelManager.messageText.text);
        Assert.True(row.editMode);
        Assert.Equal("Home Town", row.cityNameInputField.text);
        // The stored name changes only on success, so the field and the data differ while the
        // refused edit stays open.
        Assert.Equal("Home", c.data.cities[0].cityName);
        DialogPanelManager.dialogPanelManager.handleOkeyButtonClick();
        Assert.True(row.cityNameInputField.isFocused);

        // The new script replaces the refusal for this function, so the retry succeeds.
        c.server.On(UpdateCityName, Reply.Plain("{}"));
        // Four backspaces remove "Town" and keep the space, so "Home " plus "City" gives "Home
        // City".
        row.cityNameInputField.ProcessTyping("\b\b\b\bCity", true);
        c.StepUntil(() => !row.editMode);
        Assert.Equal("Home City", c.data.cities[0].cityName);
        Assert.Equal("Home City", row.cityNameText.text);
        // The refused attempt was recorded too, so the accepted request is the last one.
        var sent = c.server.RequestsTo(UpdateCityName).Last().Body;
        Assert.Equal(("c1", "Home City"), (sent.GetProperty("cityID").GetString(), sent.GetProperty("newCityName").GetString()));
    }

    /// <summary>
    /// Unlike a refusal of the name itself, an unknown failure ends the edit and drops the typed
    /// "Homex" for the old name.
    /// </summary>
    [Fact]
    public void an_unexpected_rename_failure_leaves_edit_mode_with_the_system_error()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.server.On(UpdateCityName, Reply.Error("database on fire"));
        c.details.show(true);
        c.details.resourceSummaryToggle.isOn = false;
        c.host.Step();
        var row = c.details.cityRowPanelParent.Transform.Children[0].gameObject.GetComponent<GameDetailsCityRowPanelManager>();
        row.handleEditCityNameClick(null);
        row.cityNameInputField.ProcessTyping("x", true);
        c.StepUntil(() => DialogPanelManager.dialogPanelManager.isShown());

        Assert.Equal(GameDetailsCityRowPanelManager.SYSTEM_ERROR, DialogPanelManager.dialogPanelManager.messageText.text);
        Assert.False(row.editMode);
        Assert.Equal("Home", row.cityNameText.text);
    }

    [Fact]
    public void a_character_the_font_cannot_draw_is_refused_with_the_screens_alphanumeric_message_and_the_edit_goes_on()
    {
        using var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"));
        c.details.show(true);
        c.details.resourceSummaryToggle.isOn = false;
        c.host.Step();
        var row = c.details.cityRowPanelParent.Transform.Children[0].gameObject.GetComponent<GameDetailsCityRowPanelManager>();
        row.handleEditCityNameClick(null);
        // The space can be drawn and is kept, while the character after it is refused, leaving
        // "Home ". The false leaves the edit unsubmitted.
        row.cityNameInputField.ProcessTyping(" 東", false);
        c.host.Step();
        Assert.True(DialogPanelManager.dialogPanelManager.isShown());
        Assert.Equal("City name must be alphanumeric", DialogPanelManager.dialogPanelManager.messageText.text);
        Assert.Equal("Home ", row.cityNameInputField.text);
        Assert.True(row.editMode);
        DialogPanelManager.dialogPanelManager.handleOkeyButtonClick();
        Assert.True(row.cityNameInputField.isFocused);
        c.host.Step(3);
        Assert.Empty(c.server.RequestsTo(UpdateCityName)); // the pause sent nothing

        c.newCity.show(() => { });
        c.host.Step();
        c.newCity.cityName.ActivateInputField();
        // The new-city dialog reports the same kind of refusal in its own error line instead of a
        // dialog, and the proposed name stays untouched.
        c.newCity.cityName.ProcessTyping("🏰", false);
        Assert.True(c.newCity.errorText.gameObject.ActiveSelf);
        Assert.Equal("City name can only contains alphanumeric letters.", c.newCity.errorText.text);
        Assert.Equal("BuilderCity1", c.newCity.cityName.text);
    }
}
