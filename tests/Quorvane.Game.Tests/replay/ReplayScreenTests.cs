/*
 * Loads the real replay scene in a headless host and checks what it plays, shows and refuses,
 * while a scripted server answers the fetch function. The constructor registers the game and signs
 * in; scriptChains then sets the answers, open loads the scene and waits until its manager is
 * ready, and settle waits out the animations before boards are compared. Boards are compared as
 * comma-joined text, built by board for the expected side and by text for the actual one. The
 * scene takes its challenge from static fields of ReplayManager, so these must be set before it
 * loads.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game.Tests.backend;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using Quorvane.Replay;
using static Quorvane.Game.Tests.backend.ScriptedFunctionServer;

namespace Quorvane.Game.Tests.replay;

/// <summary>The replay screen in the headless game, its chains answered by a scripted backend.</summary>
[Collection(BackendCollection.Name)]
public sealed class ReplayScreenTests : IDisposable
{
    const string FUNCTION = "quorvane-game-prod-fetchReplay";
    readonly BackendTestContext context = new BackendTestContext();

    public ReplayScreenTests()
    {
        GameBootstrap.Register();
        context.SignIn();
    }

    public void Dispose()
    {
        // The time scale is static and outlives a test, so a test that stops at speed 16 must not
        // hand it on to the next one.
        Time.timeScale = 1f;
        context.Dispose();
    }

    /// <summary>
    /// Lists 16 cells row by row, with an empty string for a free cell: (1, 1, "M4") lands at index
    /// 1 + 1 * 4 = 5. The text method must walk the grid in the same order.
    /// </summary>
    static string board(params (int x, int y, string cell)[] cells)
    {
        var all = new string[16];
        Array.Fill(all, "");
        foreach (var (x, y, cell) in cells) all[x + y * 4] = cell;
        return string.Join(",", all);
    }

    // The attacker's verified chain: a new building before the first move, slides with their new buildings, a merge,
    // a delete and the undo that takes it back. Moves: [M N] [M N] [D] [U] [M N].
    static readonly (string step, string after)[] ATTACKER =
    {
        ("N|0|0|2", board((0, 0, "M2"))),
        ("M|1", board((3, 0, "M2"))),
        ("N|0|0|2", board((0, 0, "M2"), (3, 0, "M2"))),
        ("M|1", board((3, 0, "M4"))),
        ("N|1|1|4", board((3, 0, "M4"), (1, 1, "M4"))),
        ("D", board()),
        ("U", board((3, 0, "M4"), (1, 1, "M4"))),
        ("M|3", board((0, 0, "M4"), (0, 1, "M4"))),
        ("N|2|2|2", board((0, 0, "M4"), (0, 1, "M4"), (2, 2, "M2"))),
    };

    /// <summary>
    /// Starts from an M8 at (0, 0), which the slide towards the largest y takes to (0, 3). With its
    /// building this is a single move, so the defender is finished long before the attacker.
    /// </summary>
    static readonly (string step, string after)[] DEFENDER =
    {
        ("M|2", board((0, 3, "M8"))),
        ("N|0|0|4", board((0, 3, "M8"), (0, 0, "M4"))),
    };

    /// <summary>
    /// Cuts one page out of a chain: stepCount stays the length of the whole chain, so the client
    /// can tell that more is to come. From 6 with size 3 gives the attacker's last three of nine
    /// steps; a start at or past the end gives empty lists.
    /// </summary>
    static ReplayChain page((string step, string after)[] chain, string start, int from, int size, string name) => new ReplayChain
    {
        userID = name + "-id", displayName = name, gridSize = 4, levelCap = 4096, startBoard = start, stepCount = chain.Length, from = from,
        steps = chain.Skip(from).Take(size).Select(s => s.step).ToList(),
        boards = chain.Skip(from).Take(size).Select(s => s.after).ToList(),
    };

    /// <summary>Answers pages of three steps per chain, as a backend with a small page would.</summary>
    void scriptChains(bool completed)
    {
        context.Server.On(FUNCTION, r =>
        {
            var body = r.Body;
            // Each chain has its own offset, so the defender's can be complete after one page
            // while the attacker's still needs two more.
            int a = body.GetProperty("attackerFrom").GetInt32(), d = body.GetProperty("defenderFrom").GetInt32();
            var response = new ReplayClient.FetchReplayResponse
            {
                challengeID = "ch-1", completed = completed, winnerID = "Dora-id", attackerScore = 10, defenderScore = 12,
                attackerChain = page(ATTACKER, board(), a, 3, "Abe"),
                defenderChain = page(DEFENDER, board((0, 0, "M8")), d, 3, "Dora"),
            };
            return Reply.Compressed(LambdaJson.toJson(response));
        });
    }

    ReplayManager open()
    {
        ReplayManager.challengeID = "ch-1";
        ReplayManager.fromChallengeList = false;
        // The static field may still hold the manager of an earlier scene that is already ready.
        // Remembering it lets the wait below accept only a new one.
        var old = ReplayManager.replayManager;
        GameController.loadReplayScene();
        context.StepUntil(() => ReplayManager.replayManager is { ready: true } r && r != old, 300);
        return ReplayManager.replayManager;
    }

    /// <summary>
    /// Both boards animate on their own, so both must be idle before either is read.
    /// </summary>
    void settle(ReplayManager replay) => context.StepUntil(() => !replay.attacker.busy && !replay.defender.busy, 300);

    [Fact]
    public void steps_play_every_kind_of_record_onto_the_verified_boards_scores_keep_the_best_and_the_scrub_bar_jumps()
    {
        scriptChains(completed: true);
        var replay = open();

        // Pages of three until both chains are in; the new building before the first move belongs to the start.
        Assert.Equal(new[] { 0, 3, 6 }, context.Server.RequestsTo(FUNCTION).Select(r => r.Body.GetProperty("attackerFrom").GetInt32()));
        // The attacker's chain holds five moves and the defender's one, so the longer chain sets
        // the total.
        Assert.Equal(5, replay.totalMoves);
        Assert.Equal(board((0, 0, "M2")), text(replay.attacker.gridMgr));
        Assert.Equal("Abe", replay.attackerNameText.text);
        Assert.True(replay.playing);

        // Playback starts by itself; it is paused so that only the step button advances the
        // position.
        replay.handlePlayPauseClick();
        Assert.False(replay.playing);
        // A score is the best board sum so far. Move 1 leaves 2 + 2 = 4 and move 2 leaves 4 + 4 =
        // 8; the delete empties the board but the 8 stays, the undo adds nothing, and move 5
        // reaches 4 + 4 + 2 = 10.
        var expectedScores = new long[] { 4, 8, 8, 8, 10 };
        for (int move = 1; move <= 5; move++)
        {
            replay.handleStepClick();
            settle(replay);
            Assert.Equal(move, replay.position);
            // A move ends just before the next one starts. After move 1 the next start is step 3,
            // so the board of step 2 is expected; after move 5 there is no next start and the last
            // step is taken.
            Assert.Equal(ATTACKER[replay.attackerChain.moveStarts.Count > move ? replay.attackerChain.moveStarts[move] - 1 : ATTACKER.Length - 1].after,
                text(replay.attacker.gridMgr));
            Assert.Equal("Score " + expectedScores[move - 1], replay.attackerScoreText.text);
        }
        Assert.Equal(0, replay.attacker.corrections + replay.defender.corrections);
        // The defender's one move is long done; the winner is marked at the end.
        Assert.Equal(board((0, 3, "M8"), (0, 0, "M4")), text(replay.defender.gridMgr));
        // The answer's winnerID, "Dora-id", equals the userID that page builds for the defender.
        Assert.True(replay.defenderWinImage.ActiveSelf);
        Assert.False(replay.attackerWinImage.ActiveSelf);
        Assert.Equal("Move 5 / 5", replay.moveText.text);

        // The bar spans all five moves: 0.6 * 5 = 3, the position right after the delete. The
        // board is empty there, yet the score still shows the best sum, 8.
        replay.handleScrub(0.6f);
        Assert.Equal(3, replay.position);
        Assert.Equal(board(), text(replay.attacker.gridMgr));
        Assert.Equal("Score 8", replay.attackerScoreText.text);
        replay.handleScrub(0f);
        Assert.Equal(board((0, 0, "M2")), text(replay.attacker.gridMgr));
        // A press on the bar itself, three quarters along.
        var bar = Quorvane.Engine.UI.RectTransform.Of(replay.scrubBar.gameObject).ScreenRect;
        // Three quarters of five moves is 3.75, which must land on move 4, not be cut down to 3.
        context.Host.Touch(new Vector2(bar.x + bar.width * 0.75f, bar.y + bar.height / 2));
        context.Host.Step(2);
        Assert.Equal(4, replay.position);

        // Speeds set the time scale the board's animations follow; leaving puts it back.
        tap("Speed16Button");
        Assert.Equal(16f, Time.timeScale);
        tap("Speed4Button");
        Assert.Equal(4, replay.speed);
        replay.handleBackButtonClick();
        context.StepUntil(() => SceneManager.ActiveScene?.Name == "Map", 60);
        Assert.Equal(1f, Time.timeScale);
        // The replay was opened with fromChallengeList false, so going back must not ask the map
        // to reopen the list.
        Assert.False(ReplayManager.takeReopenChallengeList());
        Assert.Empty(context.Host.Exceptions);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void boards_lie_one_above_the_other_in_portrait_and_side_by_side_in_landscape(int width, int height)
    {
        // The size is set before the scene opens, so the boards are laid out for it from the
        // start.
        context.Host.SetScreenSize(width, height);
        scriptChains(completed: false);
        var replay = open();
        context.Host.Step(2);
        var a = replay.boardCamera.WorldToScreenPoint(replay.attackerBoard.position);
        var d = replay.boardCamera.WorldToScreenPoint(replay.defenderBoard.position);
        // Landscape wants the attacker more than a third of the width to the left, about 427
        // pixels of 1280. Portrait wants it more than a quarter of the height higher in Y, 240
        // pixels of 960. On the other axis they may differ by one pixel at most.
        if (width > height)
        {
            Assert.True(a.X < d.X - width / 3f, $"{a} {d}");
            Assert.InRange(Math.Abs(a.Y - d.Y), 0, 1);
        }
        else
        {
            Assert.True(a.Y > d.Y + height / 4f, $"{a} {d}");
            Assert.InRange(Math.Abs(a.X - d.X), 0, 1);
        }
        // Both boards' corners are on screen.
        foreach (var b in new[] { replay.attackerBoard, replay.defenderBoard })
            foreach (var corner in new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5) })
            {
                // The corners lie 5 units from the centre along x and z, so the camera has to keep
                // the full 10 by 10 area of both boards in view.
                var p = replay.boardCamera.WorldToScreenPoint(b.position + corner);
                Assert.InRange(p.X, 0, width);
                Assert.InRange(p.Y, 0, height);
            }
        Assert.Equal("Running: the moves verified so far", replay.statusText.text);
        // The scripted answer names a winner even here, so it is the completed flag that keeps the
        // mark hidden.
        Assert.False(replay.defenderWinImage.ActiveSelf);
    }

    /// <summary>
    /// Covers three ways to treat a backend error: shown word for word, replaced by the "cannot
    /// watch" text, or replaced by the general system error.
    /// </summary>
    [Theory]
    [InlineData("Only available when challenge is completed.", "Only available when challenge is completed.")]
    [InlineData("Invalid challenge", ReplayManager.CANNOT_WATCH)]
    [InlineData("Too many requests", ReplayManager.SYSTEM_ERROR)]
    public void a_refused_replay_says_why_and_its_ok_goes_back_to_the_map(string error, string shown)
    {
        context.Server.On(FUNCTION, Reply.Error(error));
        ReplayManager.challengeID = "ch-1";
        GameController.loadReplayScene();
        context.StepUntil(() => DialogPanelManager.dialogPanelManager is { } d && d.isShown(), 300);
        Assert.Equal(shown, DialogPanelManager.dialogPanelManager.messageText.text);
        DialogPanelManager.dialogPanelManager.okeyButton.Press();
        context.StepUntil(() => SceneManager.ActiveScene?.Name == "Map", 60);
    }

    [Fact]
    public void a_page_that_does_not_continue_its_chain_is_not_shown()
    {
        // The backend answers the first page again whatever is asked: the second page would repeat steps.
        context.Server.On(FUNCTION, _ => Reply.Compressed(LambdaJson.toJson(new ReplayClient.FetchReplayResponse
        {
            challengeID = "ch-1", attackerChain = page(ATTACKER, board(), 0, 3, "Abe"), defenderChain = page(DEFENDER, board((0, 0, "M8")), 0, 3, "Dora"),
        })));
        ReplayManager.challengeID = "ch-1";
        // Loads the scene directly, since open waits for a ready manager and this one must never
        // become ready.
        GameController.loadReplayScene();
        context.StepUntil(() => DialogPanelManager.dialogPanelManager is { } d && d.isShown(), 300);
        Assert.Equal(ReplayManager.SYSTEM_ERROR, DialogPanelManager.dialogPanelManager.messageText.text);
        // The first page is accepted and the second, which starts at 0 instead of 3, is refused.
        // Exactly two requests show that the client neither retries nor keeps on asking.
        Assert.Equal(2, context.Server.RequestsTo(FUNCTION).Count());
        Assert.False(ReplayManager.replayManager.ready);
    }

    /// <summary>
    /// Presses the button component itself, without a touch at a screen position, then steps once.
    /// </summary>
    void tap(string name)
    {
        GameObject.Find(name).GetComponent<Quorvane.Engine.UI.Button>().Press();
        context.Host.Step();
    }

    /// <summary>
    /// Writes each cell as type name and level, such as "M2", with y in the outer loop to match the
    /// order of board.
    /// </summary>
    static string text(GridManager g)
    {
        var cells = new List<string>();
        for (int y = 0; y < g.gridSize; y++)
            for (int x = 0; x < g.gridSize; x++)
                cells.Add(g.grid[x, y].tile is { } t ? t.buildingType.name + t.value.getValue() : "");
        return string.Join(",", cells);
    }
}
