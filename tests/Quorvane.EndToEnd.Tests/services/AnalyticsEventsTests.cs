/*
 * Checks the exact events that analytics facade calls deliver to two sinks, stored under the
 * service names product and appEvents. Cases pairs each call with the text expected from both
 * sinks. The test starts a backend, connects the static service to it, sets a fixed user and
 * resources, and then runs the rows in order. After each call it flushes, reads the collector's
 * files through Stored, skips what earlier rows left there, and compares the output of Render with
 * the row. The rows share one growing store, so each must be flushed and counted before the next
 * one runs.
 */
using System.Text.Json;
using Quorvane.Analytics;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Model.GameData;

namespace Quorvane.EndToEnd.Tests.services;

/// <summary>Facade calls and the exact events each sink delivers to the real collector.</summary>
[Collection(LiveCollection.Name)]
public class AnalyticsEventsTests
{
    /// <summary>
    /// Matches the resources set in the test, with the total worked out as 50 + 10 + 5 + 2 = 67.
    /// Parameters are compared as raw JSON text, so key order counts: the product rows put
    /// tutorialLevel before this fragment and the appEvents rows put it after.
    /// </summary>
    const string Resources = "\"resGold\":1000,\"resGem\":20,\"resTotalPopulation\":67,\"resResidential\":50,\"resFarm\":10,\"resFactory\":5,\"resMilitary\":2";
    /// <summary>
    /// The same figures as user properties, in the order they are sent and with the "@" that Render
    /// puts before a property. They appear in product expectations and in none for appEvents.
    /// </summary>
    static readonly string[] ResourceProperties =
        { "@gold=1000", "@gem=20", "@population=67", "@residential=50", "@farm=10", "@factory=5", "@military=2" };

    /// <summary>
    /// Joins the lists in the order the events must arrive. Most spending rows pass the properties
    /// first, while the tutorial rows pass their events first because the properties follow them.
    /// </summary>
    static string[] With(string[] first, params string[] rest) => first.Concat(rest).ToArray();

    /// <summary>
    /// Ten pieces of ten characters, 100 in all. The long login error expects the first 36: three
    /// whole pieces and then "messag".
    /// </summary>
    static readonly string Long100 = string.Concat(Enumerable.Range(0, 10).Select(i => "message-" + i + "-"));

    /// <summary>
    /// Each row holds a label, the call, the product events and the appEvents events. The calls are
    /// lambdas, so building the table sends nothing. A zero cost gives no spending event: playing
    /// for 0 yields just the play event, while 120 adds costGold and a gold event. In the manage
    /// row the costs 0, 2, 50, 1, 0 give three spending events, for 2 gems, 50 gold and 1 gem, and
    /// then a summary of 50 gold and 3 gems.
    /// </summary>
    public static TheoryData<string, Action, string[], string[]> Cases() => new()
    {
        { "loginError long", () => AnalyticsManager.loginError("login", Long100),
            new[] { "quorvaneLoginError {\"loginFlow\":\"login\",\"errorMessage\":\"" + Long100[..36] + "\"}" },
            new[] { "quorvaneLoginError {\"loginFlow\":\"login\",\"errorMessage\":\"" + Long100[..36] + "\"}" } },
        { "loginError short", () => AnalyticsManager.loginError("linkAccount", "Unauthorized"),
            new[] { "quorvaneLoginError {\"loginFlow\":\"linkAccount\",\"errorMessage\":\"Unauthorized\"}" },
            new[] { "quorvaneLoginError {\"loginFlow\":\"linkAccount\",\"errorMessage\":\"Unauthorized\"}" } },
        { "map play free", () => AnalyticsManager.mapPlayAction("play", 0),
            With(ResourceProperties, "quorvaneMapPlay_play {\"actionType\":\"play\"}"),
            new[] { "quorvaneMapPlay_play {\"actionType\":\"play\"}" } },
        { "map play paid", () => AnalyticsManager.mapPlayAction("expand", 120),
            With(ResourceProperties, "quorvaneMapPlay_expand {\"actionType\":\"expand\",\"costGold\":120}",
                "quorvaneGoldSpent {\"item_name\":\"expand\",\"virtual_currency_name\":\"gold\",\"value\":120}"),
            new[] { "quorvaneMapPlay_expand {\"actionType\":\"expand\",\"costGold\":120}", "quorvaneGoldSpent {\"fb_content_id\":\"expand\"} sum=120" } },
        { "manage spending order", () => AnalyticsManager.mapManageAction(0, 2, 50, 1, 0),
            With(ResourceProperties,
                "spend_virtual_currency {\"item_name\":\"deleteXL\",\"virtual_currency_name\":\"gem\",\"value\":2}",
                "quorvaneGoldSpent {\"item_name\":\"buildingUpgrade\",\"virtual_currency_name\":\"gold\",\"value\":50}",
                "spend_virtual_currency {\"item_name\":\"rotate\",\"virtual_currency_name\":\"gem\",\"value\":1}",
                "quorvaneMapManage {\"costGold\":50,\"costGem\":3}"),
            new[]
            {
                "fb_mobile_spent_credits {\"fb_content_id\":\"deleteXL\",\"fb_content_type\":\"deleteXL\"} sum=2",
                "quorvaneGoldSpent {\"fb_content_id\":\"buildingUpgrade\"} sum=50",
                "fb_mobile_spent_credits {\"fb_content_id\":\"rotate\",\"fb_content_type\":\"rotate\"} sum=1",
                "quorvaneMapManage {\"costGold\":50,\"costGem\":3}",
            } },
        { "challenge", () => AnalyticsManager.mapChallengeAction("attack", 100, 3, true, false),
            With(ResourceProperties,
                "quorvaneMapChallenge_attack {\"actionType\":\"attack\",\"costGold\":100,\"costGem\":3,\"hasMilitary\":1,\"hasMultiTargets\":0}",
                "quorvaneGoldSpent {\"item_name\":\"attack\",\"virtual_currency_name\":\"gold\",\"value\":100}",
                "spend_virtual_currency {\"item_name\":\"attack\",\"virtual_currency_name\":\"gem\",\"value\":3}"),
            new[]
            {
                "quorvaneMapChallenge_attack {\"actionType\":\"attack\",\"costGold\":100,\"costGem\":3,\"hasMilitary\":1,\"hasMultiTargets\":0}",
                "quorvaneGoldSpent {\"fb_content_id\":\"attack\"} sum=100",
                "fb_mobile_spent_credits {\"fb_content_id\":\"attack\",\"fb_content_type\":\"attack\"} sum=3",
            } },
        { "map action", () => AnalyticsManager.mapAction("rename", 0, 0),
            new[] { "quorvaneMapAction_rename {\"actionType\":\"rename\",\"costGold\":0,\"costGem\":0}" },
            new[] { "quorvaneMapAction_rename {\"actionType\":\"rename\",\"costGold\":0,\"costGem\":0}" } },
        { "game action paid", () => AnalyticsManager.gameAction("undo", 30),
            With(ResourceProperties, "quorvaneGameAction_undo {\"actionType\":\"undo\",\"costGold\":30}",
                "quorvaneGoldSpent {\"item_name\":\"undo\",\"virtual_currency_name\":\"gold\",\"value\":30}"),
            new[] { "quorvaneGameAction_undo {\"actionType\":\"undo\",\"costGold\":30}", "quorvaneGoldSpent {\"fb_content_id\":\"undo\"} sum=30" } },
        { "tutorial begin", () => AnalyticsManager.tutorialCompleted(0),
            With(new[] { "quorvaneTutorialCompleted_0 {\"tutorialLevel\":0," + Resources + "}", "tutorial_begin {}", "@tutorialLevel=0" }, ResourceProperties),
            new[] { "quorvaneTutorialCompleted_0 {" + Resources + ",\"tutorialLevel\":0}", "fb_mobile_tutorial_completion {\"fb_content_id\":\"0\",\"fb_success\":1}" } },
        { "tutorial complete", () => AnalyticsManager.tutorialCompleted(7),
            With(new[] { "quorvaneTutorialCompleted_7 {\"tutorialLevel\":7," + Resources + "}", "tutorial_complete {}", "@tutorialLevel=0" }, ResourceProperties),
            new[] { "quorvaneTutorialCompleted_7 {" + Resources + ",\"tutorialLevel\":7}", "fb_mobile_tutorial_completion {\"fb_content_id\":\"7\",\"fb_success\":1}" } },
        { "tutorial step", () => AnalyticsManager.tutorialCompleted(3),
            With(new[] { "quorvaneTutorialCompleted_3 {\"tutorialLevel\":3," + Resources + "}", "@tutorialLevel=0" }, ResourceProperties),
            new[] { "quorvaneTutorialCompleted_3 {" + Resources + ",\"tutorialLevel\":3}", "fb_mobile_tutorial_completion {\"fb_content_id\":\"3\",\"fb_success\":1}" } },
        { "advert reward", () => AnalyticsManager.watchAdCompleted(5),
            new[] { "quorvaneAdCompleted {}", "earn_virtual_currency {\"virtual_currency_name\":\"gem\",\"value\":5}" },
            new[] { "quorvaneAdCompleted {}", "fb_mobile_spent_credits {\"fb_content_id\":\"rewardAd\",\"fb_content_type\":\"rewardAd\"} sum=-5" } },
        { "registration local", () => AnalyticsManager.registrationComplete("u1", "", "L1"),
            new[] { "quorvaneLoginEnd {\"loginType\":\"local\",\"loginFlow\":\"registration\"}", "sign_up {\"method\":\"local\"}" },
            new[] { "quorvaneLoginEnd {\"loginType\":\"local\",\"loginFlow\":\"registration\"}", "fb_mobile_complete_registration {\"fb_registration_method\":\"local\"}" } },
        { "login email", () => AnalyticsManager.loginComplete("u1", "a@b.example", ""),
            new[] { "quorvaneLoginEnd {\"loginType\":\"email\",\"loginFlow\":\"login\"}", "login {}" },
            new[] { "quorvaneLoginEnd {\"loginType\":\"email\",\"loginFlow\":\"login\"}" } },
        { "setting", () => AnalyticsManager.settingChanged("quality", "3"),
            new[] { "quorvaneSettingChanged_quality {\"settingName\":\"quality\",\"settingValue\":\"3\"}" },
            new[] { "quorvaneSettingChanged_quality {\"settingName\":\"quality\",\"settingValue\":\"3\"}" } },
        { "scene", () => AnalyticsManager.trackScene("map"),
            new[] { "#map" },
            new[] { "quorvaneLoadScene {\"sceneName\":\"map\"}" } },
        { "error without message", () => AnalyticsManager.logError("MapManager.fetch", "fetch failed", ""),
            new[] { "quorvaneError {\"errorLocation\":\"MapManager.fetch\",\"errorDescr\":\"fetch failed\"}" },
            new[] { "quorvaneError {\"errorLocation\":\"MapManager.fetch\",\"errorDescr\":\"fetch failed\"}" } },
        { "first sink only", () => { AnalyticsManager.openApp(); AnalyticsManager.trackUserTutorialLevelProperty(); },
            new[] { "app_open {}", "@tutorialLevel=0" },
            Array.Empty<string>() },
        { "button and help", () => { AnalyticsManager.genericButtonAction("home"); AnalyticsManager.openHelp(4); AnalyticsManager.watchAdStart(); },
            new[] { "quorvaneButton_home {\"buttonName\":\"home\"}", "quorvaneTutorialHelp {\"tutorialLevel\":4}", "quorvaneAdStart {}" },
            new[] { "quorvaneButton_home {\"buttonName\":\"home\"}", "quorvaneTutorialHelp {\"tutorialLevel\":4}", "quorvaneAdStart {}" } },
    };

    /// <summary>
    /// Runs the whole table against one server. The first row that fails ends the test, and its
    /// label in the message tells which one it was.
    /// </summary>
    [Fact]
    public async Task Every_facade_call_reaches_both_sinks_with_its_events()
    {
        await using var live = await LiveServer.StartAsync();
        // The endpoint is known once the server has started, so the connection comes after it and
        // before the first facade call.
        AnalyticsService.connect(live.Server.Endpoint, LiveServer.KeyId, LiveServer.Secret);
        GameDataManager.createGameDataWithUser("u1", "L1", "", "d", "s", false, 0, "");
        // These numbers must stay in step with Resources and ResourceProperties, which spell them
        // out again as text.
        GameDataManager.getGameData().userResources = new UserResources(1000, 20, 50, 10, 5, 2);
        // Delivers whatever the setup queued, so that it falls into the baseline count and not
        // into the first row's events.
        Assert.True(await AnalyticsService.flushAsync());
        int seen = Stored(live).Count;

        foreach (var row in Cases())
        {
            // TheoryData yields plain object arrays, so the casts must follow the column order
            // used in Cases.
            var (label, call, product, appEvents) = ((string)row[0], (Action)row[1], (string[])row[2], (string[])row[3]);
            call();
            // The events must be in the collector's files before they are read, and a flush that
            // reports failure stops the test with the row's label.
            Assert.True(await AnalyticsService.flushAsync(), label);
            // Stored lists older events first, so skipping the count leaves this row's own. With
            // 10 seen and 3 new, the last 3 are taken and the count becomes 13.
            var events = Stored(live).Skip(seen).ToList();
            seen += events.Count;
            // SequenceEqual checks order and number as well as text, so an extra event fails the
            // row. The message prints what actually arrived.
            Assert.True(product.SequenceEqual(Render(events, "product")), label + ": " + string.Join(" | ", Render(events, "product")));
            // Rows for the first sink alone expect an empty array here, so a stray event to the
            // second sink fails them.
            Assert.True(appEvents.SequenceEqual(Render(events, "appEvents")), label + ": " + string.Join(" | ", Render(events, "appEvents")));
            // Covers both sinks, as the list has not yet been split by service.
            Assert.All(events, e => Assert.Equal("u1", e.GetProperty("user").GetString()));
        }
        // The service is static and outlives this test, so it is closed before the server is
        // disposed at the end of the scope.
        AnalyticsService.close();
    }

    /// <summary>
    /// Rereads the whole store on each call and leaves it to the caller to skip known events.
    /// </summary>
    static List<JsonElement> Stored(LiveServer live)
    {
        string folder = Path.Combine(live.Options.DataDirectory, "analytics");
        // A missing folder counts as no events, which gives a baseline of zero.
        if (!Directory.Exists(folder)) return new();
        // Files are taken in path order and lines in file order, with one JSON object to a line.
        // The caller's skipping depends on that order. Clone makes each element independent of the
        // document it was parsed from.
        return Directory.GetFiles(folder).OrderBy(f => f).SelectMany(File.ReadAllLines)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    static IEnumerable<string> Render(IEnumerable<JsonElement> events, string service) =>
        events.Where(e => e.GetProperty("service").GetString() == service).Select(e =>
        {
            string name = e.GetProperty("name").GetString();
            // GetRawText keeps key order and number format as stored, so a change in either shows
            // up as a difference. The sum is added just for events that carry one, for example "
            // sum=120".
            return e.GetProperty("kind").GetString() switch
            {
                "property" => "@" + name + "=" + e.GetProperty("value").GetString(),
                "screen" => "#" + name,
                _ => name + " " + e.GetProperty("params").GetRawText()
                    + (e.TryGetProperty("valueToSum", out var sum) ? " sum=" + sum.GetRawText() : ""),
            };
        });
}
