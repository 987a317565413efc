/*
 * Drives the challenge list and its badges through the notifications panel in a headless scene.
 * Tests put challenges into the game data, then call update to count the news or show to build the
 * item objects, and read the texts, images and colours of those items. Closing the panel records
 * what was seen in PlayerPrefs, which later counts are compared with. The jump tests click an item
 * and follow the effect on selected city, scene and menu.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.UI;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;

namespace Quorvane.Game.Tests.ui;

[Collection(BackendCollection.Name)]
public class ChallengeListTests
{
    /// <summary>
    /// The one challenged cell is at (5, 7); the jump tests expect the map at (6, 8), one further
    /// on each axis.
    /// </summary>
    static LambdaChallenge challenge(string id, string attacker, string defender, long remain, long completed = 0, int attackerScore = 0, int defenderScore = 0,
        string attackerCity = null, string defenderCity = null) =>
        new LambdaChallenge
        {
            challengeID = id, attackerID = attacker, defenderID = defender, challengeRemainTime = remain, completedTimestamp = completed,
            attackerScore = attackerScore, defenderScore = defenderScore, attackerCityID = attackerCity, defenderCityID = defenderCity,
            challengedMapCells = new List<LambdaMapCell> { new LambdaMapCell { loc_x = 5, loc_y = 7 } },
        };

    /// <summary>
    /// The user owns c1 and c2, and "them" is the one known neighbour. Ids outside these, such as
    /// "gone" or "ghost", therefore stand for a lost city and an unknown player.
    /// </summary>
    static CityPanelsContext context()
    {
        var c = new CityPanelsContext();
        c.cities(("c1", "C", "Home"), ("c2", "W", "Front"));
        c.data.neighbours["them"] = CityPanelsContext.player("them", "Rival", 10);
        c.data.gameDataRefreshTime = Time.UtcNow.Ticks;
        c.data.gridSize = 4;
        return c;
    }

    void add(CityPanelsContext c, LambdaChallenge ch) => c.data.challenges[ch.challengeID] = ch;

    [Fact]
    public void on_a_fresh_install_finished_challenges_and_those_against_the_user_count_until_the_list_is_opened()
    {
        using var c = context();
        const string me = CityPanelsContext.ME;
        add(c, challenge("mine-running", me, "them", 5000));
        add(c, challenge("theirs-running", "them", me, 4000));
        add(c, challenge("mine-done", me, "them", -100, completed: 1));
        add(c, challenge("theirs-done", "them", me, -200, completed: 2));
        c.notifications.update();

        Assert.True(c.notifications.notificationButtonCountPanel.ActiveSelf);
        // Counted are both finished challenges and the running one against the user. mine-running
        // is left out, because the user started it.
        Assert.Equal("3", c.notifications.notificationButtonCountText.text);
        Assert.Equal("3", c.notifications.challengeTabCountText.text);

        c.notifications.show();
        c.notifications.close();
        Assert.False(c.notifications.notificationButtonCountPanel.ActiveSelf);
        Assert.False(c.notifications.challengeTabCountPanel.ActiveSelf);
        // Running and finished ids are saved in separate lists, which lets a later count notice a
        // challenge moving from one state to the other.
        Assert.Equal("mine-running,theirs-running", PlayerPrefs.GetString(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CURRENT_LIST));
        Assert.Equal("mine-done,theirs-done", PlayerPrefs.GetString(PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CCOMPLETED_LIST));

        // A running challenge that finishes is news again; a new one against the user too.
        c.data.challenges["theirs-running"].completedTimestamp = 9;
        add(c, challenge("theirs-new", "them", me, 6000));
        c.notifications.update();
        // theirs-running is in the saved running list but not in the completed one, and theirs-new
        // is in neither, which makes 2. The three already seen in their present state add nothing.
        Assert.Equal("2", c.notifications.notificationButtonCountText.text);
    }

    [Fact]
    public void twelve_new_challenges_show_an_exclamation_mark_on_both_badges()
    {
        using var c = context();
        for (int i = 0; i < 12; i++)
            add(c, challenge("ch" + i, "them", CityPanelsContext.ME, 1000 + i));
        c.notifications.update();
        // Twelve is shown as a mark instead of digits. The count at which the badge switches is
        // not pinned here.
        Assert.Equal("!", c.notifications.notificationButtonCountText.text);
        Assert.Equal("!", c.notifications.challengeTabCountText.text);
    }

    [Fact]
    public void the_list_is_sorted_by_time_left_and_shows_sides_results_and_times()
    {
        using var c = context();
        const string me = CityPanelsContext.ME;
        add(c, challenge("tie", me, "them", -7200, completed: 1, attackerScore: 300, defenderScore: 300, attackerCity: "c2"));
        add(c, challenge("running", "them", me, 7320, defenderCity: "c2"));
        add(c, challenge("late", "them", me, 0, defenderCity: "gone"));
        add(c, challenge("stranger", "ghost", me, 100, completed: 5, attackerScore: 900, defenderScore: 100, defenderCity: "c1"));
        // The map counts the news when it is built; the list marks what was counted.
        c.notifications.update();
        c.notifications.show();
        c.host.Step();

        var items = c.notifications.challengeListManager.challengeContentObject.Transform.Children
            .Select(t => t.gameObject.GetComponent<ChallengeItemManager>()).ToList();
        // Most time left comes first: 7320, 100, 0, -7200. The order ignores whether a challenge
        // is finished, so stranger stands above late.
        Assert.Equal(new[] { "running", "stranger", "late", "tie" }, items.Select(i => i.challenge.challengeID));

        var running = items[0];
        Assert.Equal(("Rival", "", "Builder", "Front"), (running.attackerNameText.text, running.attackerCityText.text, running.defenderNameText.text, running.defenderCityText.text));
        // 7320 seconds are 2 hours and 2 minutes.
        Assert.Equal("2 hrs 2 mins remaining", running.timeText.text);

        var stranger = items[1];
        Assert.Equal(ChallengeItemManager.UNKNOWN, stranger.attackerNameText.text);
        // A completed timestamp is enough to show a result, even with 100 seconds left on this
        // one; 900 against 100 means the defender lost.
        Assert.True(stranger.defenderLostImage.ActiveSelf);
        Assert.False(stranger.defenderWinImage.ActiveSelf);

        var late = items[2];
        // No time is left but there is no completed timestamp either, so the result is still
        // pending. The defending city "gone" is not among the user's cities and is shown as
        // destroyed.
        Assert.Equal(ChallengeItemManager.PROCESSING, late.timeText.text);
        Assert.Equal(ChallengeItemManager.CITY_DESTROYED, late.defenderCityText.text);

        // The defender wins a tie.
        var tie = items[3];
        Assert.Equal(("Builder", "Front", "Rival"), (tie.attackerNameText.text, tie.attackerCityText.text, tie.defenderNameText.text));
        Assert.True(tie.attackerLostImage.ActiveSelf);
        Assert.False(tie.attackerWinImage.ActiveSelf);
        // The age comes from the remaining time of -7200 seconds, not from the completed
        // timestamp, which is just 1 here.
        Assert.Equal("Completed 2 hrs 0 min ago", tie.timeText.text);
        Assert.Equal(("300", "300"), (tie.attackerScoreText.text, tie.defenderScoreText.text));

        // New challenges are marked in the warning colour; the others alternate their background.
        var backgrounds = items.Select(i => i.gameObject.GetComponent<Quorvane.Engine.UI.Image>()).ToList();
        Assert.All(backgrounds, b => Assert.True(b.enabled));
        // All four were news at the update above: two run against the user and two are finished.
        Assert.All(backgrounds, b => Assert.Equal(Constants.warningRedColour, b.color));
        c.notifications.close();
        c.notifications.show();
        c.host.Step();
        backgrounds = c.notifications.challengeListManager.challengeContentObject.Transform.Children
            .Select(t => t.gameObject.GetComponent<Quorvane.Engine.UI.Image>()).ToList();
        // After closing and reopening nothing is new, so the plain striping shows: rows one and
        // three have their background enabled, rows two and four do not.
        Assert.Equal(new[] { true, false, true, false }, backgrounds.Select(b => b.enabled));
    }

    [Fact]
    public void jumping_to_a_challenge_in_another_city_selects_that_city_and_reloads_the_map_there()
    {
        using var c = context();
        add(c, challenge("other-city", "them", CityPanelsContext.ME, 3000, defenderCity: "c2"));
        c.notifications.show();
        c.host.Step();
        var item = c.notifications.challengeListManager.challengeContentObject.Transform.Children[0].gameObject.GetComponent<ChallengeItemManager>();
        // The user is the defender, so the defending city c2 is the one selected. The click
        // handler gets null because no real pointer event exists here.
        item.handleJumpToMapClick(null);
        c.host.Step(2);

        Assert.Equal("c2", c.data.selectedCityID);
        // The choice is also written to the save, not just to the game data in memory.
        Assert.Equal("c2", SaveGameManager.loadUserData().cityID);
        Assert.Equal(new Vector2(6, 8), c.data.currentLoc);
        Assert.Equal(Quorvane.GameController.mapSceneString, c.scene);
    }

    [Fact]
    public void jumping_within_the_selected_city_closes_the_menu_and_shows_the_land_while_a_city_the_user_lost_does_nothing()
    {
        using var c = context();
        add(c, challenge("here", "them", CityPanelsContext.ME, 3000, defenderCity: "c1"));
        add(c, challenge("lost", "them", CityPanelsContext.ME, 2000, defenderCity: "gone"));
        c.notifications.show();
        c.host.Step();
        var items = c.notifications.challengeListManager.challengeContentObject.Transform.Children
            .Select(t => t.gameObject.GetComponent<ChallengeItemManager>()).ToList();

        // With 2000 left against 3000, "lost" is the second item. It is clicked first because the
        // other click closes the menu, and an ignored click could then no longer be told from an
        // effective one.
        items[1].handleJumpToMapClick(null);
        c.host.Step();
        Assert.True(c.notifications.isShown());
        Assert.Equal("Panels", c.scene);

        items[0].handleJumpToMapClick(null);
        c.host.Step();
        Assert.False(c.notifications.isShown());
        Assert.Equal("c1", c.data.selectedCityID);
        // The challenged land must have a cell manager on the map after the jump, at the same
        // shifted position (6, 8).
        Assert.NotNull(c.mapMgr.getMapCellManager(new Vector2(6, 8)));
    }
}
