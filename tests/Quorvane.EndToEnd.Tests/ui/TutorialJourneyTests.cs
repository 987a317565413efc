using Quorvane.Engine;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.online;
using Quorvane.Lambda;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.ui;

/// <summary>A new player's first board with the tutorial against the real backend: the pages, the levels it stores and the buttons it unlocks.</summary>
[Collection(LiveCollection.Name)]
public sealed class TutorialJourneyTests : IAsyncLifetime
{
    OnlinePlayer player;

    public async Task InitializeAsync() => player = await OnlinePlayer.StartAsync();

    public async Task DisposeAsync() => await player.DisposeAsync();

    static Model.GameData.GameData Data => OnlinePlayer.Data;

    static TutorialUIManager Panel => OnlinePlayer.TutorialPanel;

    void RegisterToFirstBoard()
    {
        player.Launch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));
        player.Tap("NewAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        player.Tap("NextButton");
        player.StepUntil(() => connect.displayNameField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        player.Tap("NextButton");
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();
    }

    /// <summary>The level the backend has stored, read by signing in again with the device token.</summary>
    int ServerTutorialLevel()
    {
        var save = SaveGameManager.loadUserData();
        int? level = null;
        string error = null;
        LoginClient.loginWithDeviceToken(save.userID, save.deviceToken, "",
            (session, _, tutorialLevel) => { GameDataManager.updateSessionToken(session); level = tutorialLevel; }, e => error = e);
        player.StepUntil(() => level != null || error != null);
        Assert.Null(error);
        return level.Value;
    }

    static readonly (KeyCode key, int direction)[] Keys =
        { (KeyCode.LeftArrow, 3), (KeyCode.DownArrow, 0), (KeyCode.RightArrow, 1), (KeyCode.UpArrow, 2) };

    /// <summary>Plays with the arrow keys, each time the move that leaves the most free cells, until the total or a tutorial page is reached.</summary>
    void PlayUntilTutorialOrTotal(long total)
    {
        var grid = player.Grid;
        while (!OnlinePlayer.TutorialShown && grid.totalLevel.getValue() < total)
        {
            var levels = new long[grid.gridSize, grid.gridSize];
            for (int x = 0; x < grid.gridSize; x++)
                for (int y = 0; y < grid.gridSize; y++)
                    levels[x, y] = grid.grid[x, y].tile?.value.getValue() ?? 0;
            var moves = Keys.Select(k => (k.key, free: FreeAfter(levels, k.direction))).Where(k => k.free >= 0).ToList();
            Assert.True(moves.Count > 0, "the board ran out of moves below " + total);
            var before = grid.lastStep;
            player.Host.Step(player.Host.Press(moves.OrderByDescending(k => k.free).First().key));
            player.Settle();
            Assert.NotSame(before, grid.lastStep);
        }
    }

    /// <summary>Free cells after sliding the board in the direction, or -1 when nothing would move.</summary>
    static int FreeAfter(long[,] levels, int direction)
    {
        int n = levels.GetLength(0);
        var v = MoveRules.directionVectorMap[direction];
        int dx = (int)v.X, dy = (int)v.Y;
        bool changed = false;
        int free = 0;
        for (int line = 0; line < n; line++)
        {
            // Read the line from the side the buildings slide to.
            var values = new List<long>();
            for (int i = 0; i < n; i++)
            {
                int step = dx + dy > 0 ? n - 1 - i : i;
                long value = dx != 0 ? levels[step, line] : levels[line, step];
                if (value > 0) values.Add(value);
            }
            var merged = new List<long>();
            for (int i = 0; i < values.Count; i++)
            {
                if (i + 1 < values.Count && values[i] == values[i + 1]) { merged.Add(values[i] * 2); i++; }
                else merged.Add(values[i]);
            }
            free += n - merged.Count;
            for (int i = 0; i < n; i++)
            {
                int step = dx + dy > 0 ? n - 1 - i : i;
                long now = dx != 0 ? levels[step, line] : levels[line, step];
                if (now != (i < merged.Count ? merged[i] : 0)) changed = true;
            }
        }
        return changed ? free : -1;
    }

    [Fact]
    public void The_first_board_teaches_the_puzzle_unlocks_undo_and_clear_at_128_and_the_map_at_256()
    {
        RegisterToFirstBoard();
        var grid = player.Grid;

        // Step 0 opens on the first page: a picture, no way back, no way out but paging on.
        Assert.True(OnlinePlayer.TutorialShown);
        Assert.Contains("Quorvane", Panel.bodyText.text);
        Assert.True(Panel.imageArea.ActiveInHierarchy);
        Assert.NotNull(Panel.mainImage.sprite?.texture);
        Assert.False(Panel.leftButton.interactable);
        Assert.False(OnlinePlayer.Visible("TutorialCloseButton"));
        player.Tap("TutorialLeftButton");
        Assert.Equal(0, Panel.currentPage);
        var before = grid.lastStep;
        // The pages are modal: no key moves the board under them.
        foreach (var (key, _) in Keys) player.Host.Step(player.Host.Press(key));
        Assert.Same(before, grid.lastStep);
        Assert.False(OnlinePlayer.Visible("UndoButton"));
        Assert.False(OnlinePlayer.Visible("DeleteButton"));

        Assert.Equal(new[] { "You can then expand your\n territory in a map using\n the buildings in the puzzle.", "Swipe to move buildings.", "Grow population to 128" },
            player.PageThroughTutorial().Skip(1));
        Assert.False(OnlinePlayer.TutorialShown);
        // Step 0 is not recorded: the backend is not asked until the first goal is met.
        Assert.Equal(0, Data.user.tutorialLevel);
        Assert.Equal(0, ServerTutorialLevel());
        Assert.False(OnlinePlayer.Visible("UndoButton"));

        long goldBefore = Data.userResources.gold;
        PlayUntilTutorialOrTotal(128);
        player.StepUntil(() => OnlinePlayer.TutorialShown);

        // Step 1 is stored on the backend, which pays its gold reward, and the pages open on that reward.
        Assert.Equal(1, Data.user.tutorialLevel);
        Assert.Equal("First 128 residents", Panel.titleText.text);
        Assert.True(Panel.rewardPanel.ActiveInHierarchy);
        Assert.True(Panel.goldIcon.ActiveSelf);
        Assert.False(Panel.gemIcon.ActiveSelf);
        int reward = Quorvane.Server.World.Rules.WorldEconomy.TutorialReward(1).Gold;
        Assert.Equal(reward.ToString(), Panel.rewardAmountText.text);
        Assert.Equal(goldBefore + reward, Data.userResources.gold);
        // Both gold figures of the board show the reward at once, under the reward page.
        Assert.Equal((goldBefore + reward).ToString(), player.Grid.resourceDisplayMgr.goldText.text);
        Assert.Equal(SecureInt.convertLongToRoundUpShortString(goldBefore + reward, 2), player.Grid.gameActionMgr.goldText.text);
        Assert.Equal(new[] { "First 128 residents", "Use gold to delete level 1 and 2 buildings.", "Use gold to undo the last move.", "Increase population to 256" },
            player.PageThroughTutorial());

        Assert.True(OnlinePlayer.Visible("UndoButton"));
        Assert.True(OnlinePlayer.Visible("DeleteButton"));
        Assert.Equal(1, ServerTutorialLevel());

        // The help button shows what was taught so far and the current objective.
        player.Tap("HelpButton");
        Assert.True(OnlinePlayer.TutorialShown);
        Assert.Equal("Increase population to 256", Panel.objectiveText.text);
        Assert.Equal(6, Panel.pages.Count);
        player.Tap("TutorialCloseButton");
        Assert.False(OnlinePlayer.TutorialShown);

        // At 256 the next step tells the player that the map is open, and the settings menu offers it.
        player.Tap("SettingsButton");
        Assert.False(OnlinePlayer.Visible("RestartButton"));
        // The hidden button leaves no gap: Main Menu follows Resume directly.
        player.Host.Step(1);
        var resume = Quorvane.Engine.UI.RectTransform.Of(OnlinePlayer.ButtonNamed("ResumeButton").gameObject);
        var leave = Quorvane.Engine.UI.RectTransform.Of(OnlinePlayer.ButtonNamed("LeaveButton").gameObject);
        Assert.Equal(resume.anchoredPosition.Y - resume.sizeDelta.Y - 10, leave.anchoredPosition.Y, 2);
        player.Tap("ResumeButton");
        PlayUntilTutorialOrTotal(256);
        player.StepUntil(() => OnlinePlayer.TutorialShown);
        Assert.Equal(new[] { "Population 256", "You can return to map at anytime.", "Return to map" }, player.PageThroughTutorial());
        Assert.Equal(2, Data.user.tutorialLevel);
        player.Tap("SettingsButton");
        Assert.Equal("Return to Map", OnlinePlayer.ButtonNamed("RestartButton").GetComponentInChildren<Quorvane.Engine.UI.Text>().text);
        player.Tap("RestartButton");
        player.WaitForScene("Map", () => !LoadingManager.loadingManager.isShown());
        player.StepUntil(() => OnlinePlayer.TutorialShown);
        Assert.Equal("Let's build bigger", player.PageThroughTutorial()[0]);
        Assert.Equal(3, ServerTutorialLevel());
        Assert.Empty(player.Host.Exceptions);
    }

    [Fact]
    public void A_refused_tutorial_call_shows_nothing_and_keeps_the_level_so_the_step_can_come_again()
    {
        RegisterToFirstBoard();
        player.PageThroughTutorial();
        bool closed = false;

        // The backend takes one step at a time: a jump from 0 to 2 is refused.
        TutorialManager.tutorialManager.triggerTutorialUI(2, () => closed = true);
        player.StepUntil(() => player.LogLines.Any(l => l.Contains("TutorialManager.handleUpdateUerTutoriallevelFailure")));
        player.Host.Step(2);
        Assert.False(OnlinePlayer.TutorialShown);
        Assert.False(closed);
        Assert.Equal(0, Data.user.tutorialLevel);
        Assert.Equal(0, ServerTutorialLevel());
        Assert.Contains(player.LogLines, l => l.Contains("update tutorial failed") && l.Contains("Invalid tutorial level"));

        TutorialManager.tutorialManager.triggerTutorialUI(1, () => closed = true);
        player.StepUntil(() => OnlinePlayer.TutorialShown);
        player.PageThroughTutorial();
        Assert.True(closed);
        Assert.Equal(1, ServerTutorialLevel());
    }

    [Fact]
    public void Taps_on_the_last_pages_button_never_reach_the_clear_button_beneath()
    {
        RegisterToFirstBoard();
        player.PageThroughTutorial();
        PlayUntilTutorialOrTotal(128);
        player.StepUntil(() => OnlinePlayer.TutorialShown);
        while (Panel.currentPage < Panel.pages.Count - 1) player.Tap("TutorialRightButton");

        var where = Quorvane.Engine.UI.RectTransform.Of(OnlinePlayer.ButtonNamed("TutorialRightButton").gameObject).ScreenRect.center;
        long gold = Data.userResources.gold;
        var step = player.Grid.lastStep;
        // Five quick taps where the last page's button was: the first closes the pages, the rest land on the board.
        for (int i = 0; i < 5; i++)
        {
            player.Host.Touch(where);
            player.Host.Step(1);
        }
        player.Settle();
        Assert.False(OnlinePlayer.TutorialShown);
        Assert.True(OnlinePlayer.Visible("DeleteButton"));
        Assert.Equal(gold, Data.userResources.gold);
        Assert.Same(step, player.Grid.lastStep);
    }
}
