/*
 * Plays a new player's games through the app against the running backend and checks that board,
 * gold and saved user survive undo, delete, leaving, quitting and a refused upload. xUnit makes a
 * new instance for each test, so InitializeAsync gives every test its own player and DisposeAsync
 * ends it. Each test calls Register first, which leaves a settled first board with the tutorial
 * pages closed. From there the tests compare BoardText snapshots taken before and after a step,
 * along with the game data, the step records and the log. A board must be settled before its text
 * is taken.
 */
using Quorvane.Engine;
using Quorvane.EndToEnd.Tests.backend;

namespace Quorvane.EndToEnd.Tests.online;

/// <summary>A new player's way through the app against the real backend, with nothing faked between them.</summary>
[Collection(LiveCollection.Name)]
public sealed class OnlineJourneyTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. Relaunch swaps the player's Host, so host
    /// state is read through this field and not kept in locals.
    /// </summary>
    OnlinePlayer player;

    public async Task InitializeAsync() => player = await OnlinePlayer.StartAsync();

    public async Task DisposeAsync() => await player.DisposeAsync();

    /// <summary>
    /// Asks GameDataManager on each use, so an assertion after a scene change or relaunch reads the
    /// data the manager holds at that moment.
    /// </summary>
    static Model.GameData.GameData Data => OnlinePlayer.Data;

    void Register()
    {
        player.Launch();
        player.WaitForScene("Main", () => OnlinePlayer.Visible("NewAccountButton"));
        player.Tap("NewAccountButton");
        var connect = OnlinePlayer.Find<ConnectFlowManager>();
        player.StepUntil(() => connect.connectFlowPanel.ActiveSelf);
        Assert.Equal(ConnectFlowManager.REGISTRATION_INSTRUCTION, connect.instructionText.text);
        Assert.False(connect.termsCheckToggle.isOn);

        player.Tap("NextButton");
        // An active name field does not show that the loading overlay has gone, so both are
        // awaited before the texts are read and the next button is tapped.
        player.StepUntil(() => connect.displayNameField.gameObject.ActiveSelf && !LoadingManager.loadingManager.isShown());
        Assert.Equal(ConnectFlowManager.DISPLAY_NAME_INSTRUCTION, connect.instructionText.text);
        Assert.False(string.IsNullOrEmpty(connect.displayNameField.text));
        Assert.Equal(Data.user.displayName, connect.displayNameField.text);
        // The local login ID is a lowercase GUID with hyphens, in groups of 8-4-4-4-12 hex digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", connect.localLoginIDText.text);

        // The "N" format has no hyphens, so six hex digits follow the prefix and the typed name is
        // 11 characters long. TypeInto first deletes the proposed name.
        player.TypeInto(connect.displayNameField, "Mayor" + Guid.NewGuid().ToString("N")[..6]);
        // Read back from the field, so the later check compares with what the field accepted and
        // not with what was typed.
        string chosen = connect.displayNameField.text;
        player.Tap("NextButton");
        // A new player's first board is waiting on the capital's land.
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();
        // The first board opens with the tutorial's first pages; the player pages through them.
        Assert.Equal("Grow population to 128", player.PageThroughTutorial().Last());
        Assert.Equal(chosen, Data.user.displayName);
        var save = SaveGameManager.loadUserData();
        Assert.Equal(Data.user.userID, save.userID);
        Assert.False(string.IsNullOrEmpty(save.deviceToken));
    }

    /// <summary>
    /// Follows one account's gold through a whole game. With a cost multiplier of 1 and three low
    /// buildings, the undo takes 100 and the delete 300, so the resumed game must show 400 less
    /// than at the start.
    /// </summary>
    [Fact]
    public void Register_play_undo_delete_leave_resume_and_return_to_the_map()
    {
        Register();
        var grid = player.Grid;
        Assert.True(grid.gridSize > 0);
        player.FinishTutorial(2);
        // Read after the tutorial steps, because their responses are merged into the game data and
        // a change to gold there belongs in the baseline.
        long goldAtStart = Data.userResources.gold;
        Assert.True(grid.isOnlineGame());

        // Buildings taken over from the map have no snapshot, so a first move on them cannot be undone.
        bool fromMap = grid.lastStep.mode == Floppy.MODE_PAUSE;
        // Keeping the record itself lets the reference check show that Space added no step.
        var start = grid.lastStep;
        player.Host.Step(player.Host.Press(KeyCode.Space));
        Assert.Same(start, grid.lastStep);
        Assert.True(player.MoveOnce());
        var actions = OnlinePlayer.Find<GameActionManager>();
        Assert.Equal(!fromMap, actions.undoButton.interactable);
        // The second move is the one undone, so the board after the first move is what the undo
        // must bring back.
        string afterFirst = OnlinePlayer.BoardText(grid);
        Assert.True(player.MoveOnce());

        int multiplier = Data.userResources.costMultipler;
        Assert.Equal((100 * multiplier).ToString(), actions.undoButtonText.text);
        Assert.True(actions.undoButton.interactable);
        player.Tap("UndoButton");
        player.Settle();
        Assert.Equal(afterFirst, OnlinePlayer.BoardText(grid));
        // An undo is recorded as a step of its own, so lastStep carries the undo mode instead of
        // going back to the first move's record.
        Assert.Equal(Floppy.MODE_UNDO, grid.lastStep.mode);
        Assert.Equal(goldAtStart - 100 * multiplier, Data.userResources.gold);

        // Delete clears every building of level 2 and 4 for 100 gold each (times the multiplier).
        Assert.True(player.MoveOnce());
        // Counted before the tap, since the delete removes these buildings. The check for more
        // than zero keeps the delete from passing with nothing to clear.
        int low = CountLow(grid);
        Assert.True(low > 0);
        Assert.Equal(low * 100 * multiplier, actions.localDeleteCost);
        player.Tap("DeleteButton");
        player.Settle();
        Assert.Equal(0, CountLow(grid));
        Assert.Equal(Floppy.MODE_DELETE, grid.lastStep.mode);
        string left = OnlinePlayer.BoardText(grid);

        // Leaving uploads the chain; the backend verifies it and charges the undo and the delete.
        player.Tap("SettingsButton");
        player.Tap("LeaveButton");
        player.WaitForScene("Main");
        Assert.DoesNotContain(player.LogLines, l => l.Contains("handleRecordMoveFailed"));

        // Signing in again resumes the running game from the backend's verified board.
        player.Tap("ExistingAccountButton");
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();
        // A board left empty by the delete starts again with one new building, as any empty area does.
        if (left.Replace(".", "").Replace(" ", "").Replace("\n", "").Length == 0)
            Assert.Equal(player.Grid.gridSize * player.Grid.gridSize - 1, player.Grid.getAvailableCells().Count);
        else
            Assert.Equal(left, OnlinePlayer.BoardText(player.Grid));
        // After signing in again the balance must still include both charges, so the client's
        // deductions and the backend's have to agree.
        Assert.Equal(goldAtStart - 100 * multiplier - low * 100 * multiplier, Data.userResources.gold);
        Assert.Equal(Data.userResources.gold.ToString(), OnlinePlayer.Find<GameActionManager>().goldText.text);

        // Return to Map finalises the game: the board's buildings are the player's land now.
        var area = Data.currentGame;
        // Taken while the Game scene still has its grid, because the checks on the Map scene need
        // the final board.
        var expected = MovesRecorder.boardMapCells(player.Grid.grid);
        player.Tap("SettingsButton");
        Assert.Equal(SettingMenuManager.RETURN_TO_MAP_LABEL, OnlinePlayer.Find<SettingMenuManager>().restartButtonText.text);
        player.Tap("RestartButton");
        player.WaitForScene("Map");
        Assert.Null(Data.currentGame);
        foreach (var cell in expected)
        {
            // Single throws when a location is missing or appears twice, so each expected cell
            // must match exactly one owned cell.
            var owned = Data.userAllMapCells.Single(c => c.loc_x == cell.loc_x && c.loc_y == cell.loc_y);
            Assert.Equal((cell.buildingType, cell.level), (owned.buildingType, owned.level));
        }
        // The map draws those buildings on the player's land.
        var map = OnlinePlayer.Find<Quorvane.Map.MapManager>();
        // A false drawingCells alone does not prove that these cells were drawn, so the wait also
        // needs an entry at each expected location. Vector2 compares by value, which lets a newly
        // built key find its entry.
        player.StepUntil(() => !map.drawingCells && expected.All(c => map.mapCellMgrMap.ContainsKey(new System.Numerics.Vector2(c.loc_x, c.loc_y))));
        foreach (var cell in expected)
        {
            var shown = map.mapCellMgrMap[new System.Numerics.Vector2(cell.loc_x, cell.loc_y)].cell;
            // The level is cast to long so that both tuples have the same type as getValue
            // returns.
            Assert.Equal((cell.buildingType, (long)cell.level, Data.user.userID), (shown.buildingType.name, shown.value.getValue(), shown.getUserID()));
        }
        Assert.Empty(player.Host.Exceptions);
    }

    /// <summary>
    /// Counts tiles and not their values, as the delete price is per building. An empty cell reads
    /// as 0 and is left out: tiles 2, 4, 8 and one empty cell give 2.
    /// </summary>
    static int CountLow(GridManager grid)
    {
        int n = 0;
        foreach (var cell in grid.grid)
        {
            long v = cell.tile?.value.getValue() ?? 0;
            if (v == 2 || v == 4) n++;
        }
        return n;
    }

    [Fact]
    public void Quitting_mid_game_saves_the_board_and_the_next_launch_signs_in_silently_and_reopens_it()
    {
        Register();
        Assert.True(player.MoveOnce());
        Assert.True(player.MoveOnce());
        string board = OnlinePlayer.BoardText(player.Grid);
        // Held by reference, so the sent flag can still be read once the app has quit.
        var lastRecord = player.Grid.lastStep;
        Assert.False(lastRecord.sent);

        player.Quit();
        Assert.True(lastRecord.sent);

        player.Relaunch();
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();
        Assert.Equal(board, OnlinePlayer.BoardText(player.Grid));
        // LogLines reads the current Host, which Relaunch replaced, so this looks at the second
        // launch.
        Assert.DoesNotContain(player.LogLines, l => l.Contains("cannot auto login"));
        Assert.Empty(player.Host.Exceptions);
    }

    [Fact]
    public void A_tampered_record_is_refused_and_the_board_comes_back_from_the_backend()
    {
        Register();
        Assert.True(player.MoveOnce());
        // Leave after one move so that the backend holds a verified board.
        player.Tap("SettingsButton");
        player.Tap("LeaveButton");
        player.WaitForScene("Main");
        player.Tap("ExistingAccountButton");
        player.WaitForScene("Game", () => player.Grid != null && player.Grid.playing);
        player.Settle();
        string verified = OnlinePlayer.BoardText(player.Grid);

        // The move made here is absent from the verified text, so the final comparison shows that
        // it was dropped.
        Assert.True(player.MoveOnce());
        // After a move, lastStep is a later record and the move itself sits one before it, which
        // the mode check confirms.
        var forged = player.Grid.lastStep.previousDisc;
        Assert.Equal(Floppy.MODE_MOVE, forged.mode);
        var fields = forged.blah.Split('|');
        // The new value differs from the old one in every case: "0" becomes "2" and anything else
        // becomes "0".
        fields[3] = fields[3] == "0" ? "2" : "0";
        forged.blah = string.Join("|", fields);

        // Pausing forces an upload: refused, resent whole, refused again; the game restarts from the backend.
        var before = player.Grid;
        player.Host.Pause();
        // The old board may still count as playing, so the wait asks for a different GridManager
        // instance.
        player.StepUntil(() => player.Grid != null && player.Grid != before && player.Grid.playing);
        player.Settle();
        // Each of the two refused uploads logs a client error, while the recorder's failure
        // handler logs once, for the second refusal.
        Assert.Equal(2, player.LogLines.Count(l => l.StartsWith("[ZRK] RecordGameClient.recordGame error: Verification failed", StringComparison.Ordinal)));
        Assert.Single(player.LogLines, l => l.StartsWith("[ZRK] MovesRecorder.handleRecordMoveFailed Verification failed", StringComparison.Ordinal));
        Assert.Equal(verified, OnlinePlayer.BoardText(player.Grid));
        player.Host.Resume();
    }
}
