/*
 * Drives the tutorial manager and its panel without a real screen and checks page texts, pictures,
 * rewards, paging and help. The constructor registers the game, signs in, builds the panel and
 * steps the host once, in that order, before a test touches the panel. Tests then call the
 * manager, press the panel's button handlers directly and read its fields. The signed-in user is
 * reached through static game data, and the collection attribute keeps xUnit from running these
 * tests in parallel with others of the same collection. Step 1 waits for a server reply, while
 * step 0 and help open at once.
 */
using Quorvane.Content;
using Quorvane.Game.Tests.backend;
using Quorvane.UI;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.ui;

/// <summary>The tutorial panel in a headless host, with the tutorial call answered by a scripted loopback server.</summary>
[Collection(BackendCollection.Name)]
public sealed class TutorialTests : IDisposable
{
    const string Tutorial = "quorvane-game-prod-tutorial";
    /// <summary>
    /// The balance of 700 gold differs from the 100 gold reward used below, so a test can tell the
    /// stored balance from a reward amount.
    /// </summary>
    const string GameJson = "{\"worldID\":\"w1\",\"gold\":700,\"gem\":9,\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\",\"startLocX\":0,\"startLocY\":0}]}";

    readonly BackendTestContext context = new();
    readonly TutorialManager tutorial;

    public TutorialTests()
    {
        GameBootstrap.Register();
        context.SignIn();
        tutorial = TutorialPanelBuilder.build();
        context.Host.Step();
    }

    public void Dispose() => context.Dispose();

    TutorialUIManager Panel => tutorial.tutorialUIMgr;

    /// <summary>
    /// Looked up on each use rather than held in a field, so a test reads whichever user object is
    /// current after a reply has been taken in.
    /// </summary>
    static Model.GameData.User User => GameDataManager.getGameData().user;

    /// <summary>What a page says, field by field, with the line breaks written as "\n".</summary>
    static string Describe(TutorialPage p) =>
        string.Join(" | ", p.type, p.titleText ?? "-", p.bodyText ?? "-", p.imageResourcePath ?? "-", p.footnoteText ?? "-", p.showRateAppButton)
            .Replace("\n", "\\n");

    /// <summary>
    /// Pairs a step number with its pages as Describe writes them, where "-" stands for null. In
    /// these rows type 0 carries a title, type 1 a body, and type 2 ends the step with an objective
    /// or the rating request. Picture names run one ahead of the step: step 1 uses t2p1, step 4
    /// uses t5p1 and step 8 uses t9p1.
    /// </summary>
    public static TheoryData<int, string[]> Steps => new()
    {
        { 1, new[]
        {
            "0 | First 128 residents | - | - | - | False",
            "1 | - | Use gold to delete level 1 and 2 buildings. | t2p1 | Gold is collected every 24 hours. | False",
            "1 | - | Use gold to undo the last move. | t2p2 | - | False",
            "2 | Next Objective | Increase population to 256 | - | - | False",
        } },
        { 4, new[]
        {
            "0 | Let's Expand More | - | - | - | False",
            "1 | - | There are 3 building zones. | t5p1 | Residential produce citizens.\\nFarm produce food.\\nFactory produce materials. | False",
            "1 | - | Military can be used in attack.\\nEach building type has resource requirement. | t5p2 | Farm requires citizens\\nFactory requires citizens\\nMilitary requires citizens, food and materials | False",
            "1 | - | You can rezone building via\\nthe rezone button.\\nSelect building to rezone. | t5p3 | You can rezone building at anytime even if it has been rezoned before. | False",
            "2 | Next Objective | Rezone at least one building | - | - | False",
        } },
        { 8, new[]
        {
            "0 | Ready for war? | - | - | - | False",
            "1 | - | You can challenge your neighbours to expand into their territory | t9p1 | - | False",
            "1 | - | Only military units are used in challenge. | t9p2 | Both side has 24 hours to play.\\nSide has highest score take the land. | False",
            "2 | Rate our game | If you like this game please take a monent to rate it on the App Store. | - | - | True",
        } },
        { 9, new[] { "1 | - | Placeholder. | placeholder | - | False" } },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_has_its_pages_in_order(int step, string[] expected)
    {
        // The two sequences are compared element by element, so a missing, extra or swapped page
        // fails just as a changed word does.
        Assert.Equal(expected, TutorialManager.generateTutorialPages(step, false, 0).Select(Describe));
    }

    [Fact]
    public void Every_picture_of_the_pages_is_an_app_resource()
    {
        // The range includes step 9, so the placeholder picture has to load too.
        for (int step = 0; step <= 9; step++)
            foreach (var page in TutorialManager.generateTutorialPages(step, false, 0).Where(p => p.hasPicture()))
                Assert.NotNull(page.loadPicture()?.texture);
    }

    /// <summary>
    /// Both rows offer 100 gold. With 5 gems the panel shows the gem icon and "5"; with 0 gems it
    /// falls back to the gold icon and "100". Gems therefore win when both amounts are above zero.
    /// </summary>
    [Theory]
    [InlineData(5, 100, true, "5")]
    [InlineData(0, 100, false, "100")]
    public void A_step_shows_its_reward_in_gems_or_gold_and_stores_the_level(int gem, int gold, bool gemIcon, string amount)
    {
        context.Server.On(Tutorial, Reply.Compressed("{\"userGameData\":" + GameJson + ",\"goldReward\":" + gold + ",\"gemReward\":" + gem + "}"));
        bool closed = false;
        tutorial.triggerTutorialUI(1, () => closed = true);
        // The reply travels over the loopback server, so the host is stepped until it has arrived
        // and the panel has opened.
        context.StepUntil(() => Panel.isShown());

        // Single also fails if the step was sent twice.
        Assert.Equal(1, context.Server.RequestsTo(Tutorial).Single().Body.GetProperty("tutorialLevel").GetInt32());
        Assert.Equal(1, User.tutorialLevel);
        // The balance is the 700 of the reply's game data; the reward amount is not added on top.
        Assert.Equal(700, GameDataManager.getGameData().userResources.gold);
        Assert.True(Panel.rewardPanel.ActiveSelf);
        Assert.Equal((gemIcon, !gemIcon), (Panel.gemIcon.ActiveSelf, Panel.goldIcon.ActiveSelf));
        Assert.Equal(amount, Panel.rewardAmountText.text);
        Assert.False(Panel.imageArea.ActiveSelf);
        Assert.False(Panel.bodyPanel.ActiveSelf);
        Assert.Contains(context.LogLines, l => l.Contains("quorvaneTutorialCompleted_1"));

        // Paging: no way back from the first page, no close button, and the last page's button closes.
        Assert.False(Panel.closeButton.gameObject.ActiveSelf);
        Panel.handleLeftButton();
        Assert.Equal(0, Panel.currentPage);
        // The handler is called although its button is hidden, and it must leave the panel open.
        Panel.handleClostButton();
        Assert.True(Panel.isShown());
        Panel.handleRightButton();
        Assert.True(Panel.leftButton.interactable);
        Assert.True(Panel.imageArea.ActiveSelf);
        Assert.Equal("Use gold to delete level 1 and 2 buildings.", Panel.bodyText.text);
        Panel.handleLeftButton();
        Assert.Equal("First 128 residents", Panel.titleText.text);
        // From page 0, three presses reach page 3, the last of four. One more press closes the
        // panel and runs the callback, which must not have run before then.
        for (int i = 0; i < 3; i++) Panel.handleRightButton();
        Assert.Equal(TutorialUIManager.DONE_LABEL, Panel.rightButtonText.text);
        Assert.Equal("Increase population to 256", Panel.objectiveText.text);
        Assert.False(Panel.footnotePanel.ActiveSelf);
        Assert.False(closed);
        Panel.handleRightButton();
        Assert.False(Panel.isShown());
        Assert.True(closed);
    }

    [Fact]
    public void Step_zero_shows_its_pages_each_time_without_asking_the_backend()
    {
        int closed = 0;
        // The second round shows that finishing step 0 does not keep it from being shown again.
        for (int round = 1; round <= 2; round++)
        {
            tutorial.triggerTutorialUI(0, () => closed++);
            Assert.True(Panel.isShown());
            Assert.Equal(4, Panel.pages.Count);
            while (Panel.isShown()) Panel.handleRightButton();
            Assert.Equal(round, closed);
        }
        // These extra steps give a queued call the chance to go out before the request list is
        // checked for being empty.
        context.Host.Step(3);
        Assert.Empty(context.Server.RequestsTo(Tutorial));
        Assert.Equal(0, User.tutorialLevel);
    }

    [Fact]
    public void Help_lists_the_instructions_reached_and_opens_on_the_current_objective()
    {
        User.tutorialLevel = 2;
        tutorial.showHelp();
        // Six instruction pages fill indexes 0 to 5 and the objective sits at index 6, where help
        // opens. Title pages have no picture and would add more "-" entries, so the list also
        // proves that help leaves them out.
        Assert.Equal(new[] { "t0p1", "t0p2", "t1p1", "t2p1", "t2p2", "t3p1", "-" }, Panel.pages.Select(p => p.imageResourcePath ?? "-"));
        Assert.Equal(6, Panel.currentPage);
        Assert.True(Panel.objectivePanel.ActiveSelf);
        Assert.Equal("Return to map", Panel.objectiveText.text);
        Assert.True(Panel.closeButton.gameObject.ActiveSelf);
        Assert.Contains(context.LogLines, l => l.Contains("quorvaneTutorialHelp tutorialLevel=2"));
        Panel.handleClostButton();
        Assert.False(Panel.isShown());

        // Showing help again rebuilds it for the new level. At level 8 it opens on the rating
        // page, and going back one page must hide the rate button again.
        User.tutorialLevel = 8;
        tutorial.showHelp();
        Assert.Equal("Rate our game", Panel.titleText.text);
        Assert.True(Panel.rateAppButton.gameObject.ActiveSelf);
        Panel.handleLeftButton();
        Assert.False(Panel.rateAppButton.gameObject.ActiveSelf);
        Assert.Equal("Only military units are used in challenge.", Panel.bodyText.text);
    }
}
