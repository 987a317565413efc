/*
 * Plays the offline game through a headless GameSession and checks what the player would see. A
 * test starts a session, enters a casual board or the main menu, sends keys and taps, lets the
 * animations settle, then reads the HUD, the menus and the chain of snapshots that runs back from
 * grid.lastStep through previousDisc. Where an exact position matters, place lays it out, because
 * the spot a new building takes is not certain. The relaunch tests open two sessions in turn on
 * one data folder, so the second can know the first through the files it left.
 */
using Quorvane.Engine;

namespace Quorvane.Game.Tests.puzzle;

public class OfflineSessionTests
{
    /// <summary>
    /// The two score labels are looked up again at each use, so a comparison after a move sees the
    /// text shown at that moment.
    /// </summary>
    static string population => GameSession.text("HudCanvas", "TopBar/PopulationPanel/Value").text;
    static string best => GameSession.text("HudCanvas", "TopBar/SecondPanel/Value").text;

    /// <summary>
    /// Looks at the Menu child's own active flag, not at the canvas around it, which has to be
    /// findable even while the menu is closed.
    /// </summary>
    static bool menuShown(string canvas) => GameObject.Find(canvas).Transform.Find("Menu").gameObject.ActiveSelf;

    [Fact]
    public void casual_play_starts_a_fresh_board_with_one_building_and_shows_its_score()
    {
        using var s = new GameSession();
        s.playCasual();

        // A 4 x 4 board has 16 cells, so 15 free cells mean exactly one building.
        Assert.Equal(15, s.grid.getAvailableCells().Count);
        Assert.Equal(Floppy.MODE_NEW, s.grid.lastStep.mode);
        // The chain of a fresh board begins with a pause snapshot that marks the session start;
        // the first building is linked after it.
        Assert.Equal(Floppy.MODE_PAUSE, s.grid.lastStep.previousDisc.mode);
        Assert.Equal(s.grid.totalLevel.getValue().ToString(), population);
        Assert.Equal(population, best);
        Assert.True(GameObject.Find("HudCanvas").Transform.Find("TopBar").Find("SecondPanel").gameObject.ActiveSelf);
        Assert.Equal("Swipe diagonally or use the arrow keys.  Space adds a building.", GameSession.text("HudCanvas", "Help").text);
    }

    [Fact]
    public void scores_follow_every_move_and_the_best_score_stays_after_a_restart()
    {
        using var s = new GameSession();
        s.playCasual();
        // The population is the sum of the cells: 8 + 8 + 4 = 20.
        s.place("8 8 . . / 4 . . . / . . . . / . . . .");
        Assert.Equal("20", population);

        s.press(KeyCode.LeftArrow);
        s.settle();
        long total = s.grid.totalLevel.getValue();
        // Merging 8 and 8 into 16 leaves the sum at 20, and the building added after the move is
        // worth at least 2, so 22 is the lowest possible total.
        Assert.True(total >= 22);
        Assert.Equal(total.ToString(), population);
        Assert.Equal(total.ToString(), best);

        s.tap(GameSession.button("SettingsButton"));
        Assert.True(menuShown("SettingsCanvas"));
        Assert.False(s.grid.playing);
        Assert.Equal("Restart", GameSession.text("SettingsCanvas", "Menu/Panel/Items/RestartButton/Label").text);

        s.tap(GameSession.button("RestartButton"));
        s.settle();
        Assert.False(menuShown("SettingsCanvas"));
        Assert.True(s.grid.playing);
        Assert.Equal(15, s.grid.getAvailableCells().Count);
        // The restart empties the board but must leave the best score at the total reached before
        // it.
        Assert.Equal(total.ToString(), best);
        Assert.Equal(ControllerMode.Game, GameController.getControllerMode());
    }

    [Fact]
    public void a_full_board_is_over_only_when_the_player_tries_to_move_and_the_menu_restarts_it()
    {
        using var s = new GameSession();
        s.playCasual();
        // Offline, a pair of level-2 neighbours still merges, so this board is not over.
        s.place("2 2 4 8 / 4 8 2 4 / 8 4 8 2 / 2 8 4 8");
        s.press(KeyCode.RightArrow);
        s.settle();
        Assert.False(menuShown("GameOverCanvas"));
        // The two 2s merge into a 4 that does not merge again with the 4 beside it in the same
        // move. That frees just the leftmost cell, and the new building, a 2 or a 4, has to land
        // there.
        Assert.Matches(@"^[24] 4 4 8 / 4 8 2 4 / 8 4 8 2 / 2 8 4 8$", s.board);

        // No two neighbours are equal in any row or column and no cell is free, so no direction
        // can change this board.
        s.place("2 4 2 8 / 4 8 4 2 / 8 2 8 4 / 2 8 4 8");
        s.press(KeyCode.RightArrow);
        s.settle();
        Assert.True(menuShown("GameOverCanvas"));
        Assert.False(s.grid.playing);
        Assert.Empty(s.grid.getAvailableCells());

        // Once the game is over, a key must leave the cells as they were.
        s.press(KeyCode.LeftArrow);
        Assert.Equal("2 4 2 8 / 4 8 4 2 / 8 2 8 4 / 2 8 4 8", s.board);

        s.tap(GameSession.button("RestartButton"));
        s.settle();
        Assert.False(menuShown("GameOverCanvas"));
        Assert.Equal(15, s.grid.getAvailableCells().Count);
        Assert.True(s.grid.playing);
    }

    [Fact]
    public void leaving_to_the_main_menu_brings_back_the_demonstration()
    {
        using var s = new GameSession();
        s.playCasual();
        s.tap(GameSession.button("SettingsButton"));
        s.tap(GameSession.button("LeaveButton"));
        // The scene change takes several steps, so the test waits for the scene name first and
        // then gives the new scene two more steps before it reads the controller.
        Assert.True(s.host.StepUntil(() => SceneManager.ActiveScene.Name == "Main", 10));
        s.host.Step(2);
        Assert.True(GameController.controller.demoMode);
        Assert.Equal(ControllerMode.Main, GameController.getControllerMode());
    }

    [Fact]
    public void the_back_key_opens_and_closes_the_settings_menu()
    {
        using var s = new GameSession();
        s.playCasual();
        s.press(KeyCode.Escape);
        Assert.True(menuShown("SettingsCanvas"));
        s.press(KeyCode.Escape);
        Assert.False(menuShown("SettingsCanvas"));
        Assert.True(s.grid.playing);
    }

    [Fact]
    public void the_legal_and_store_links_open_in_the_browser()
    {
        using var s = new GameSession();
        s.playCasual();
        s.tap(GameSession.button("SettingsButton"));
        // The order of the taps matters: the opened addresses are compared as a sequence with the
        // list below.
        foreach (var name in new[] { "LicencesButton", "PrivacyButton", "TermsButton", "RateButton" })
            s.tap(GameSession.button(name));

        Assert.Equal(new[]
        {
            Lambda.EnvironmentManager.getEnvStr("source-license-url"),
            Lambda.EnvironmentManager.getEnvStr("privacy-policy-url"),
            Lambda.EnvironmentManager.getEnvStr("terms-url"),
            Constants.androidStoreURL,
        }, s.host.OpenedUrls);
    }

    [Fact]
    public void a_link_the_system_cannot_open_shows_its_address_to_copy()
    {
        using var s = new GameSession();
        s.playCasual();
        // An opener that returns false stands for a system that could not open the address.
        s.host.Engine.Application.UrlOpener = _ => false;
        s.tap(GameSession.button("SettingsButton"));
        s.tap(GameSession.button("TermsButton"));

        var dialog = DialogPanelManager.dialogPanelManager;
        Assert.True(dialog.isShown());
        Assert.Equal(DialogPanelManager.LINK_FAILED_MESSAGE, dialog.messageText.text);
        var address = dialog.addressField;
        Assert.True(address.gameObject.ActiveInHierarchy);
        Assert.Equal(Lambda.EnvironmentManager.getEnvStr("terms-url"), address.text);
        // The player can focus it to copy, but not change it.
        s.tap(address);
        Assert.True(address.isFocused);
        // One typed letter and two backspaces: in an editable field the second backspace would eat
        // the last character of the address. With a single backspace the text would end up
        // unchanged and prove nothing.
        s.host.Type("x\b\b");
        s.host.Step(2);
        Assert.Equal(Lambda.EnvironmentManager.getEnvStr("terms-url"), address.text);

        s.tap(GameSession.button("OkButton"));
        Assert.False(dialog.isShown());
        // The same dialog object serves other messages, so the address field left from the failed
        // link has to be hidden again.
        DialogPanelManager.show("Another message");
        Assert.False(address.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void the_hint_under_play_says_whether_play_resumes_a_board()
    {
        using var s = new GameSession();
        s.toMainMenu();
        // This session has no saved board yet, so Play would start a fresh one.
        Assert.Equal(MainMenuController.FRESH_BOARD_HINT, GameSession.text("MainMenuCanvas", "Menu/CasualHint").text);

        s.playCasual();
        s.press(KeyCode.LeftArrow);
        s.settle();
        s.tap(GameSession.button("SettingsButton"));
        s.tap(GameSession.button("LeaveButton"));
        // The scene name alone is not enough: the hint is read through the menu, so its controller
        // must exist too.
        Assert.True(s.host.StepUntil(() => SceneManager.ActiveScene.Name == "Main" && GameSession.find<MainMenuController>() != null, 10));
        s.host.Step(2);
        Assert.Equal(MainMenuController.SAVED_BOARD_HINT, GameSession.text("MainMenuCanvas", "Menu/CasualHint").text);
    }
}

/// <summary>
/// Covers what survives between launches. The first session sits in its own using block and is
/// disposed before the second opens the same folder; expected values are copied to locals outside
/// the blocks because the first grid is gone by then.
/// </summary>
public class OfflineRelaunchTests
{
    [Fact]
    public void quitting_saves_the_board_and_the_next_launch_restores_it_with_the_best_score()
    {
        // A new GUID in the folder name keeps runs apart, so no earlier save can be picked up.
        var dataDir = Path.Combine(Path.GetTempPath(), "quorvane-relaunch-" + Guid.NewGuid().ToString("N"));
        try
        {
            string board;
            long best;
            using (var s = new GameSession(dataDir))
            {
                s.playCasual();
                // Both keys change this board. Left merges 2 2 into 4, which makes the first
                // column 4 4 8 16 from the bottom up, and Down then merges the two 4s.
                s.place("2 2 . . / 4 . . . / . . 8 . / . . . 16");
                s.press(KeyCode.LeftArrow);
                s.settle();
                s.press(KeyCode.DownArrow);
                s.settle();
                board = s.board;
                best = s.grid.highestTotalLevel.getValue();

                Assert.True(s.host.Quit());
                Assert.True(File.Exists(Path.Combine(dataDir, "gameData.dat")));
            }

            using (var s = new GameSession(dataDir))
            {
                s.playCasual();
                Assert.Equal(board, s.board);
                Assert.Equal(best, s.grid.highestTotalLevel.getValue());
                Assert.Equal(best.ToString(), GameSession.text("HudCanvas", "TopBar/SecondPanel/Value").text);
                // the restored chain continues: the next move links after the saved snapshots
                var saved = s.grid.lastStep;
                s.press(KeyCode.UpArrow);
                s.settle();
                // A move adds two snapshots, the move and then the new building. The restored step
                // is therefore two links back, and it must be the same object, not a copy.
                Assert.Equal(Floppy.MODE_MOVE, s.grid.lastStep.previousDisc.mode);
                Assert.Same(saved, s.grid.lastStep.previousDisc.previousDisc);
            }
        }
        finally
        {
            // Runs after a failed assertion as well; the check covers a session that failed before
            // the folder was created.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void a_save_ending_in_pauses_goes_on_from_the_last_move()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quorvane-pauses-" + Guid.NewGuid().ToString("N"));
        try
        {
            string board;
            string lastMove;
            using (var s = new GameSession(dataDir))
            {
                s.playCasual();
                s.place("2 2 . . / 4 . . . / . . 8 . / . . . 16");
                s.press(KeyCode.LeftArrow);
                s.settle();
                board = s.board;
                // Kept to recognise this step after the reload. The move has settled, so lastStep
                // is the building added after it, which is why the restored mode is expected to be
                // MODE_NEW.
                lastMove = s.grid.lastStep.blah;
                // Two trips to the background: each return adds a pause snapshot and saves.
                for (int i = 0; i < 2; i++)
                {
                    s.host.Pause();
                    s.host.Step();
                    s.host.Resume();
                    s.host.Step();
                }
                // Read from disk while the session is still running, to make sure the save really
                // ends in two pauses before the second launch is tested on it.
                var saved = SaveGameManager.loadLocalSaveGame();
                Assert.Equal((Floppy.MODE_PAUSE, Floppy.MODE_PAUSE), (saved.floppy.mode, saved.floppy.previousDisc.mode));
            }

            using (var s = new GameSession(dataDir))
            {
                s.playCasual();
                Assert.Equal(board, s.board);
                // Both trailing pauses are left off on loading: the newest step is again the
                // building that followed the move.
                var restored = s.grid.lastStep;
                Assert.Equal((Floppy.MODE_NEW, lastMove), (restored.mode, restored.blah));
                s.press(KeyCode.UpArrow);
                s.settle();
                Assert.Same(restored, s.grid.lastStep.previousDisc.previousDisc);
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void a_whole_session_moves_ends_restarts_quits_and_comes_back()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quorvane-session-" + Guid.NewGuid().ToString("N"));
        try
        {
            string board;
            long best;
            using (var s = new GameSession(dataDir))
            {
                s.playCasual();
                // These moves start from an unknown board, so some may change nothing; no result
                // is checked until the board below is placed.
                foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow })
                {
                    s.press(key);
                    s.settle();
                }
                // The cells add up to 16 + 18 + 22 + 270 = 326, which is above the 318 required of
                // the best score. The board is also full with no equal neighbours, so the next key
                // ends the game and brings up the restart button.
                s.place("2 4 2 8 / 4 8 4 2 / 8 2 8 4 / 2 8 4 256");
                long afterBig = s.grid.highestTotalLevel.getValue();
                Assert.True(afterBig >= 318);
                s.press(KeyCode.LeftArrow);
                s.settle();
                s.tap(GameSession.button("RestartButton"));
                s.settle();
                s.press(KeyCode.RightArrow);
                s.settle();
                board = s.board;
                best = s.grid.highestTotalLevel.getValue();
                // The restarted board is worth far less than the placed one, so the best score
                // must not have moved.
                Assert.Equal(afterBig, best);
                Assert.True(s.host.Quit());
            }

            using (var s = new GameSession(dataDir))
            {
                s.playCasual();
                Assert.Equal(board, s.board);
                Assert.Equal(best.ToString(), GameSession.text("HudCanvas", "TopBar/SecondPanel/Value").text);
            }
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void pausing_saves_and_resuming_marks_the_chain_with_a_pause_snapshot()
    {
        using var s = new GameSession();
        s.playCasual();
        var before = s.grid.lastStep;

        s.host.Pause();
        s.host.Step();
        // Checked before Resume, so it is the pause itself that has to write the file.
        Assert.True(File.Exists(Path.Combine(s.host.DataDir, "gameData.dat")));
        s.host.Resume();
        s.host.Step();

        Assert.Equal(Floppy.MODE_PAUSE, s.grid.lastStep.mode);
        Assert.Same(before, s.grid.lastStep.previousDisc);
        // The file on disk must end in the pause snapshot as well, not just the chain in memory.
        var saved = SaveGameManager.loadLocalSaveGame();
        Assert.Equal(Floppy.MODE_PAUSE, saved.floppy.mode);
    }

    [Fact]
    public void the_demonstration_writes_no_save()
    {
        using var s = new GameSession();
        s.toMainMenu();
        // Gives the demonstration time to run, so that a save made by its play would show up as
        // well as one made on quitting.
        s.host.Step(120);
        Assert.True(s.host.Quit());
        Assert.False(File.Exists(Path.Combine(s.host.DataDir, "gameData.dat")));
    }
}
