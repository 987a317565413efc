/*
 * Plays moves on an online 4 x 4 board and checks the recordGame requests that reach the scripted
 * server. Each change to the board adds a Floppy to a chain that starts at grid.lastStep and runs
 * back through previousDisc; an accepted upload marks its records as sent. Uploads awaiting an
 * answer sit in MovesRecorder.floppyInDrive, and while they block, a forced save switches from
 * mode Move to AllMove. Time passes only when the host is stepped, so tests use Wait to get past
 * the one-minute throttle and the 30-second hold, and StepUntil to let answers arrive.
 */
using System.Text.Json;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>
/// When an online board uploads, what each upload carries, and how the board reacts to the answers,
/// against a loopback function server scripted to answer, refuse or stay silent.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class MovesRecorderTests : IDisposable
{
    const string RecordGame = "quorvane-game-prod-recordGame";
    const string StartGame = "quorvane-game-prod-startGame";
    /// <summary>
    /// The currentGame part is also matched as literal text by the test of the final upload, which
    /// replaces it with null. If the two texts drift apart, Replace finds nothing and that answer
    /// keeps the game open.
    /// </summary>
    const string GameJson = "{\"worldID\":\"w1\",\"gold\":5000,\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\",\"startLocX\":0,\"startLocY\":0}]," +
        "\"currentGame\":{\"gameID\":\"g1\",\"start_loc_x\":10,\"start_loc_y\":20,\"currentMapCells\":[],\"challangeID\":\"\"}}";
    /// <summary>
    /// Carries the same gameID, g1, as the board under test, so the game goes on after an accepted
    /// upload.
    /// </summary>
    static readonly Reply Accepted = Reply.Compressed("{\"userGameData\":" + GameJson + "}");

    readonly BackendTestContext context = new();
    readonly GridManager grid;

    public MovesRecorderTests()
    {
        // Signing in comes first, since the lines below fill in the game data the board is set up
        // from. The random source is also replaced before setup, which keeps the buildings drawn
        // the same from run to run.
        context.SignIn();
        var data = GameDataManager.getGameData();
        data.gridSize = 4;
        data.currentGame = new Model.GameData.CurrentGame(new Lambda.Model.CurrentGame
        {
            gameID = "g1", start_loc_x = 10, start_loc_y = 20, currentMapCells = new(), challangeID = "",
        });
        data.userResources.update(5000, 0, 0, 0, 0, 0);
        CommonPanels.dialog();
        grid = new GameObject("Board").AddComponent<GridManager>();
        grid.rand = new Random(7);
        grid.setup(data);
        context.Host.Step();
    }

    public void Dispose() => context.Dispose();

    /// <summary>
    /// Asks the server again on each use, so a count taken inside StepUntil sees requests that have
    /// just arrived.
    /// </summary>
    List<Received> Uploads => context.Server.RequestsTo(RecordGame).ToList();

    static string Mode(Received r) => r.Body.GetProperty("mode").GetString();

    static List<string> Moves(Received r) => r.Body.GetProperty("moves").EnumerateArray().Select(e => e.GetString()).ToList();

    /// <summary>Moves in the first direction that changes the board.</summary>
    void Move()
    {
        // A move that changes nothing leaves lastStep alone, so a new object there shows that the
        // move counted. The final assertion stops a test from going on with a board that is stuck.
        var before = grid.lastStep;
        for (int d = 0; d < 4 && grid.lastStep == before; d++) grid.moveTiles(d);
        Assert.NotSame(before, grid.lastStep);
        context.Host.Step(2);
    }

    /// <summary>
    /// Passes the whole time in one long frame instead of many short ones.
    /// </summary>
    void Wait(float seconds) => context.Host.Step(1, seconds);

    static List<string> ChainLines(Floppy newest)
    {
        // The chain runs from newest to oldest, while uploads list the oldest first, hence the
        // insertion at the front. Pauses are left out because uploads leave them out too.
        var lines = new List<string>();
        for (var d = newest; d != null; d = d.previousDisc)
            if (d.mode != Floppy.MODE_PAUSE) lines.Insert(0, d.blah);
        return lines;
    }

    [Fact]
    public void Moves_upload_at_most_once_a_minute_and_each_upload_carries_only_what_was_not_accepted()
    {
        context.Server.On(RecordGame, Accepted);
        // The throttle also holds back a board that has not uploaded yet, so a full minute has to
        // pass before a move sends anything.
        Wait(61);
        Move();
        // A request that has arrived is not yet an answered one. The empty drive shows that the
        // answer was handled and the records were marked.
        context.StepUntil(() => Uploads.Count == 1 && MovesRecorder.floppyInDrive.Count == 0);
        var first = Uploads[0];
        Assert.Equal("Move", Mode(first));
        Assert.Equal(ChainLines(grid.lastStep), Moves(first));
        // One entry for each cell of the 4 x 4 board, empty ones included. The first has loc_x 10
        // because positions are offset by the game's start_loc_x.
        Assert.Equal(16, first.Body.GetProperty("latestMapCells").GetArrayLength());
        Assert.Equal(10f, first.Body.GetProperty("latestMapCells")[0].GetProperty("loc_x").GetSingle());

        Wait(10);
        Move();
        context.Host.Step(5);
        Assert.Single(Uploads);

        // 10 + 52 = 62 seconds since the first upload, so the next move may send again.
        Wait(52);
        var sentBefore = grid.lastStep.previousDisc.previousDisc;
        Move();
        context.StepUntil(() => Uploads.Count == 2 && MovesRecorder.floppyInDrive.Count == 0);
        var second = Moves(Uploads[1]);
        // Two moves were made since the accepted upload, and each leaves two records, the slide
        // and the new building: 2 x 2 = 4.
        Assert.Equal(4, second.Count);
        Assert.DoesNotContain(second, line => Moves(first).Contains(line));
        Assert.True(grid.lastStep.sent);

        // Nothing new: a forced upload during play sends nothing and still succeeds; a final one is always sent.
        bool saved = false;
        grid.saveGame(() => saved = true, (_, _) => Assert.Fail("no failure expected"));
        context.Host.Step(2);
        Assert.True(saved);
        Assert.Equal(2, Uploads.Count);
        // The empty upload holds the drive for 30 seconds; after that the final upload goes alone.
        Wait(31);
        bool finalised = false;
        grid.finaliseGame(() => finalised = true, (_, _) => { });
        context.StepUntil(() => finalised);
        Assert.Equal(("Finalise", 0), (Mode(Uploads[2]), Moves(Uploads[2]).Count));
    }

    [Fact]
    public void A_forced_upload_while_another_is_in_flight_resends_the_whole_chain()
    {
        int calls = 0;
        // The server may run this handler off the test's thread, hence Interlocked. The first
        // request never gets an answer, which keeps its records in the drive.
        context.Server.On(RecordGame, _ => Interlocked.Increment(ref calls) == 1 ? Reply.Hang() : Accepted);
        Wait(61);
        Move();
        context.StepUntil(() => Uploads.Count == 1);
        Move();
        bool saved = false;
        grid.saveGame(() => saved = true, (_, _) => { });
        context.StepUntil(() => saved);
        // The first upload's fate is unknown, so the forced one can't rely on its records having
        // arrived and repeats them from the start of the chain.
        Assert.Equal("AllMove", Mode(Uploads[1]));
        Assert.Equal(ChainLines(grid.lastStep), Moves(Uploads[1]));
    }

    [Fact]
    public void An_upload_that_never_answers_stops_blocking_after_30_seconds_and_its_records_go_again()
    {
        int calls = 0;
        context.Server.On(RecordGame, _ => Interlocked.Increment(ref calls) == 1 ? Reply.Hang() : Accepted);
        Wait(61);
        Move();
        context.StepUntil(() => Uploads.Count == 1);
        var hung = Moves(Uploads[0]);
        Assert.False(MovesRecorder.floppyDriveAvailable(false));

        // Just past the 30-second hold but still within the minute, so the move below sends
        // nothing by itself and the save makes the second request.
        Wait(31);
        Assert.True(MovesRecorder.floppyDriveAvailable(false));
        Move();
        bool saved = false;
        grid.saveGame(() => saved = true, (_, _) => { });
        context.StepUntil(() => saved);
        // With the drive free again the mode is plain Move. The unanswered records were not marked
        // as sent, so they come first, followed by those of the new move.
        Assert.Equal("Move", Mode(Uploads[1]));
        Assert.Equal(hung, Moves(Uploads[1]).Take(hung.Count));
        Assert.True(grid.lastStep.sent);
    }

    [Fact]
    public void A_forced_upload_soon_after_one_that_had_nothing_to_send_finds_the_drive_occupied()
    {
        context.Server.On(RecordGame, Accepted);
        bool saved = false;
        // On resume: a pause snapshot, then an upload; the chain's records were already accepted.
        for (var d = grid.lastStep; d != null; d = d.previousDisc) d.sent = true;
        grid.saveGame(() => saved = true, (_, _) => { });
        context.Host.Step(2);
        Assert.True(saved);
        Assert.Empty(Uploads);

        Move();
        saved = false;
        grid.saveGame(() => saved = true, (_, _) => { });
        context.StepUntil(() => saved);
        // The drive is still held by the empty upload, so this save sends the whole chain,
        // including the records marked as sent above.
        Assert.Equal("AllMove", Mode(Uploads.Single()));
    }

    public static TheoryData<string, string, string, bool> Refusals => new()
    {
        // first answer, second answer, expected second mode (null: no resend), backend restart expected
        { "Verification failed: punch", null, "AllMove", false },
        { "Verification failed: punch", "Verification failed: rules", "AllMove", true },
        { "Invalid current game", null, null, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_failed_verification_is_followed_by_one_full_resend_and_a_second_failure_restarts_the_game(
        string first, string second, string resendMode, bool restarts)
    {
        int calls = 0;
        // Answers by order of arrival. With no second text, the resend is accepted, which is how
        // the first row ends in a save and not in a restart.
        context.Server.On(RecordGame, _ => Interlocked.Increment(ref calls) switch
        {
            1 => Reply.Error(first),
            2 when second != null => Reply.Error(second),
            _ => Accepted,
        });
        context.Server.On(StartGame, Reply.Compressed("{\"startMode\":\"Map\",\"userGameData\":" + GameJson + "}"));
        Move();
        Move();
        bool saved = false;
        // The board's own failure handler is passed in, as it decides between resending,
        // restarting and asking. The success callback must survive into the resend, since saved is
        // expected to turn true there.
        grid.saveGame(() => saved = true, grid.handleSaveGameFailure);
        context.StepUntil(() => saved || context.Server.RequestsTo(StartGame).Any());
        // A few frames more, so that an unwanted extra request or restart would have time to show
        // up before the counts are checked.
        context.Host.Step(3);

        if (resendMode != null)
        {
            Assert.Equal(resendMode, Mode(Uploads[1]));
            Assert.Equal(ChainLines(grid.lastStep), Moves(Uploads[1]));
        }
        else
        {
            Assert.Single(Uploads);
        }
        Assert.Equal(restarts, context.Server.RequestsTo(StartGame).Any());
        Assert.Equal(!restarts, saved);
        // Records count as sent only once an upload carrying them was accepted; after a restart
        // the newest one is still unsent.
        Assert.Equal(!restarts, grid.lastStep.sent);
    }

    public static TheoryData<string, string, string, string> PlayRefusals => new()
    {
        // what the player does, first answer, answer to the full resend (null: none), what follows
        { "move", "Verification failed: punch", "Verification failed: rules", "restart" },
        { "move", "Invalid current game", null, "restart" },
        { "move", "Challenge expired", null, "dialog" },
        { "move", "Internal error", null, "reported" },
        { "undo", "Challenge expired", null, "dialog" },
        { "delete", "Invalid current game", null, "restart" },
    };

    /// <summary>The throttled upload after a move, an undo or a delete reaches the same failure handling as a save.</summary>
    [Theory]
    [MemberData(nameof(PlayRefusals))]
    public void A_refused_upload_after_playing_is_handled_like_a_refused_save(string action, string first, string second, string follows)
    {
        int calls = 0;
        context.Server.On(RecordGame, _ => Interlocked.Increment(ref calls) switch
        {
            1 => Reply.Error(first),
            2 when second != null => Reply.Error(second),
            _ => Accepted,
        });
        context.Server.On(StartGame, Reply.Compressed("{\"startMode\":\"Map\",\"userGameData\":" + GameJson + "}"));
        // These two moves fall within the first minute and upload nothing. They give undo and
        // delete something to work on, and the wait makes the next action's own upload due.
        Move();
        Move();
        Wait(61);
        var before = grid.lastStep;
        switch (action)
        {
            case "move": Move(); break;
            case "undo": grid.undoLastMove(); break;
            case "delete": grid.deleteTwosAndFours(); break;
        }
        // Undo and delete also put a new record at the head of the chain; without one there would
        // be nothing new to upload.
        Assert.NotSame(before, grid.lastStep);
        var dialog = DialogPanelManager.dialogPanelManager;
        bool restarted() => context.Server.RequestsTo(StartGame).Any();
        bool reported() => context.LogLines.Contains("[ZRK] GridManager.handleRecordMoveFailed 2");
        // Waits for whichever of the three outcomes comes first; the checks below then make sure
        // that the other two did not happen as well.
        context.StepUntil(() => restarted() || dialog.isShown() || reported());
        context.Host.Step(3);

        // Two requests when a verification failure leads to a full resend, otherwise one. No case
        // here has an upload accepted, so the newest record stays unsent.
        Assert.Equal(second != null ? 2 : 1, Uploads.Count);
        Assert.False(grid.lastStep.sent);
        Assert.Equal(follows == "restart", restarted());
        Assert.Equal(follows == "dialog", dialog.isShown());
        Assert.Equal(follows == "reported", reported());
        if (follows == "reported")
            Assert.Contains(context.LogLines, l => l.Contains("GridManager.handleSaveGameFailure") && l.Contains("save game failed"));
        if (follows == "dialog")
        {
            Assert.Equal(GridManager.CHALLENGE_ENDED_MESSAGE, dialog.messageText.text);
            // Confirming the dialog is what leads to the restart here; until then no startGame
            // request is expected.
            dialog.handleOkeyButtonClick();
            context.StepUntil(restarted);
        }
    }

    [Fact]
    public void An_ended_challenge_shows_its_dialog_and_restarts_the_game_on_the_backend()
    {
        context.Server.On(RecordGame, Reply.Error("Challenge expired"));
        context.Server.On(StartGame, Reply.Compressed("{\"startMode\":\"Map\",\"userGameData\":" + GameJson + "}"));
        Move();
        bool failed = false;
        // Wraps the board's handler to learn when it has run. Both statements belong to one
        // callback, so the dialog can be checked as soon as failed is seen.
        grid.saveGame(() => { }, (v, c) => { failed = true; grid.handleSaveGameFailure(v, c); });
        context.StepUntil(() => failed);
        var dialog = DialogPanelManager.dialogPanelManager;
        Assert.True(dialog.isShown());
        Assert.Equal(GridManager.CHALLENGE_ENDED_MESSAGE, dialog.messageText.text);
        Assert.False(grid.lastStep.sent);
        dialog.handleOkeyButtonClick();
        context.StepUntil(() => context.Server.RequestsTo(StartGame).Any());
    }

    [Fact]
    public void Pause_snapshots_are_never_sent_but_an_upload_spanning_them_marks_them_sent()
    {
        context.Server.On(RecordGame, Accepted);
        Move();
        // Builds the pause record by hand on top of the chain, so that the next move's records
        // follow it and the upload has to span it.
        grid.lastStep = new Floppy(grid.lastStep, true);
        var pause = grid.lastStep;
        Wait(61);
        Move();
        context.StepUntil(() => Uploads.Count == 1 && MovesRecorder.floppyInDrive.Count == 0);
        Assert.DoesNotContain(pause.blah, Moves(Uploads[0]));
        // Marked although never sent; left unmarked, it would look like a record still waiting to
        // go.
        Assert.True(pause.sent);
    }

    [Fact]
    public void Two_uploads_of_one_frame_keep_their_own_records_so_a_refused_one_is_sent_again()
    {
        // The plain upload is accepted, the forced one (the whole chain, a move further) is refused.
        context.Server.On(RecordGame, r => Mode(r) == "Move" ? Accepted : Reply.Error("Internal error"));
        Wait(61);
        var before = grid.lastStep;
        // Written out instead of calling Move, because Move steps the host and the two uploads
        // have to start within the same frame.
        for (int d = 0; d < 4 && grid.lastStep == before; d++) grid.moveTiles(d);
        var firstMove = grid.lastStep;
        for (int d = 0; d < 4 && grid.lastStep == firstMove; d++) grid.moveTiles(d);
        Assert.NotSame(firstMove, grid.lastStep);
        bool refused = false;
        // The first move's upload is still in flight, so this one goes as AllMove, which is the
        // mode the script refuses.
        grid.saveGame(() => { }, (_, _) => refused = true);
        Assert.Equal(2, MovesRecorder.floppyInDrive.Count);

        // The accepted upload leaves the drive, while the refused one keeps its entry. Each answer
        // must touch its own records: the first move is marked and the later one is not.
        context.StepUntil(() => refused && MovesRecorder.floppyInDrive.Count == 1);
        Assert.True(firstMove.sent);
        Assert.False(grid.lastStep.sent);
        context.Server.On(RecordGame, Accepted);
        bool saved = false;
        grid.saveGame(() => saved = true, (_, _) => { });
        context.StepUntil(() => saved);
        Assert.Contains(grid.lastStep.blah, Moves(Uploads.Last()));
        Assert.True(grid.lastStep.sent);
    }

    [Fact]
    public void A_pause_after_the_final_upload_leaves_the_offline_save_alone()
    {
        string path = SaveGameManager.gameDataPath();
        // Arbitrary bytes that stand for an existing offline save; any write to the file would
        // show as a difference.
        var offline = new byte[] { 1, 2, 3, 4 };
        File.WriteAllBytes(path, offline);
        // The answer to the final upload has no current game, and this is what turns the board
        // offline.
        context.Server.On(RecordGame, Reply.Compressed("{\"userGameData\":" + GameJson.Replace(
            "\"currentGame\":{\"gameID\":\"g1\",\"start_loc_x\":10,\"start_loc_y\":20,\"currentMapCells\":[],\"challangeID\":\"\"}", "\"currentGame\":null") + "}"));
        Move();
        bool finalised = false;
        grid.finaliseGame(() => finalised = true, (_, _) => { });
        context.StepUntil(() => finalised);
        Assert.Equal("Finalise", Mode(Uploads.Last()));
        Assert.False(grid.isOnlineGame());

        context.Host.Pause();
        context.Host.Step();
        // The board no longer counts as online, so a pause could take the offline route and
        // overwrite this file. It must neither do that nor upload again.
        Assert.Equal(offline, File.ReadAllBytes(path));
        Assert.Single(Uploads);
    }

    public static TheoryData<string, string, bool> QuitRefusals => new()
    {
        // backend text, dialog (null: none), quits without asking
        { "Verification failed: punch", GridManager.UNABLE_TO_SAVE_MESSAGE, false },
        { "Challenge expired", GridManager.CHALLENGE_ENDED_MESSAGE, false },
        { "Internal error", null, true },
    };

    [Theory]
    [MemberData(nameof(QuitRefusals))]
    public void Quitting_waits_for_the_upload_and_a_refused_one_asks_before_leaving(string message, string dialog, bool quitsAtOnce)
    {
        context.Server.On(RecordGame, Reply.Error(message));
        Move();
        // False means that the quit is held back until the upload has been answered.
        Assert.False(context.Host.Quit());
        context.StepUntil(() => context.Host.HasQuit || DialogPanelManager.dialogPanelManager.isShown());
        Assert.Equal(quitsAtOnce, context.Host.HasQuit);
        if (quitsAtOnce) return;
        var panel = DialogPanelManager.dialogPanelManager;
        Assert.Equal(dialog, panel.messageText.text);
        if (dialog == GridManager.UNABLE_TO_SAVE_MESSAGE)
        {
            Assert.Equal(("Retry", "Leave"), (panel.okeyButtonText.text, panel.cancelButtonText.text));
            // Retry runs the quit flow again; the backend now accepts and the app quits.
            context.Server.On(RecordGame, Accepted);
            panel.handleOkeyButtonClick();
            context.StepUntil(() => context.Host.HasQuit);
            Assert.True(grid.lastStep.sent);
            return;
        }
        // The challenge dialog leaves on confirmation, with no further request, so no frame has to
        // pass before the check.
        panel.handleOkeyButtonClick();
        Assert.True(context.Host.HasQuit);
    }

    [Fact]
    public void The_opponents_score_and_live_marker_follow_each_upload_answer()
    {
        const string challenge = "{\"challengeID\":\"ch1\",\"attackerID\":\"" + BackendTestContext.UserID + "\",\"defenderID\":\"u2\",\"attackerScore\":10,\"defenderScore\":SCORE,\"defenderPlaying\":PLAYING}";
        // Replace is case-sensitive, so SCORE and PLAYING are filled in without touching names
        // such as attackerScore or defenderPlaying.
        string answer(int score, bool playing) => "{\"userGameData\":{\"worldID\":\"w1\",\"cities\":[{\"cityID\":\"c1\",\"cityType\":\"C\"}]," +
            "\"currentGame\":{\"gameID\":\"g1\",\"start_loc_x\":10,\"start_loc_y\":20,\"currentMapCells\":[],\"challangeID\":\"ch1\"}," +
            "\"challenges\":[" + challenge.Replace("SCORE", score.ToString()).Replace("PLAYING", playing ? "true" : "false") + "]}}";
        var data = GameDataManager.getGameData();
        data.currentGame.challangeID = "ch1";
        // The signed-in user is the attacker, so the second score shown is the defender's: 5 at
        // first, with the live marker off.
        data.challenges["ch1"] = new Lambda.Model.Challenge { challengeID = "ch1", attackerID = BackendTestContext.UserID, defenderScore = 5 };
        GameBootstrap.Register();
        context.Host.LoadScene(GameController.gameSceneString);
        context.StepUntil(() => GameObject.FindObjectOfType<GridManager>()?.playing == true);
        // The scene brings its own board with a score display, so this test works on that one and
        // not on the grid field.
        var board = GameObject.FindObjectOfType<GridManager>();
        var score = board.scoreUIMgr;
        Assert.Equal(("ENEMY", "5", false), (score.secondScoreLabel.text, score.secondScoreText.text, score.liveScoreImage.ActiveSelf));

        // Two rounds, so the marker is seen going on and then off again, and the score is replaced
        // each time.
        foreach (var (opponent, playing) in new[] { (777, true), (901, false) })
        {
            context.Server.On(RecordGame, Reply.Compressed(answer(opponent, playing)));
            var before = board.lastStep;
            for (int d = 0; d < 4 && board.lastStep == before; d++) board.moveTiles(d);
            bool saved = false;
            board.saveGame(() => saved = true, (_, _) => { });
            context.StepUntil(() => saved);
            Assert.Equal((opponent.ToString(), playing), (score.secondScoreText.text, score.liveScoreImage.ActiveSelf));
            // Gets past the 30-second hold, so the next round starts with a free drive.
            context.Host.Step(1, 31);
        }
    }
}
