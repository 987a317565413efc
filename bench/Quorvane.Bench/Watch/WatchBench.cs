using System.Diagnostics;
using System.Numerics;
using Quorvane.Bench.Map;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using Quorvane.Replay;

namespace Quorvane.Bench.Watch;

/// <summary>
/// The replay screen in the window against a backend on loopback: two players fight a challenge, a day passes, and
/// the attacker watches both boards at 16x. Frame time of the replay against the board's own frame time (the game
/// scene playing a move as soon as the last one has settled, the plainest way to keep one board busy), both measured
/// in the same window; screenshots of the replay mid-way and at the end.
/// </summary>
public static class WatchBench
{
    const string KEY = "QKWATCHBENCH", SECRET = "watch-bench-secret-0123456789";
    const int FRAMES = 300, ROUNDS = 4;

    static WindowWorld world;

    public static int Run(string[] args)
    {
        if (!WindowWorld.ReadWindowArgs(args, "watch", out int width, out int height, out string shots))
            return 2;
        if (!WindowWorld.HasDisplay("watch needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/Quorvane.Bench -- watch"))
            return 2;
        var clock = new MovableClock();
        world = new WindowWorld("watchbench", KEY, SECRET, width, height, "Quorvane watch", clock);
        try
        {
            string challengeID = fight(out var attacker, out var defender, out var front);
            world.signIn(attacker, 3);
            if (shots != null) watchControls(shots, $"{width}x{height}", front);

            // Rounds of the board and the replay in turn, so that the load of a shared machine falls on both alike.
            // The board is the attacker's own board of the challenge played again: the same land and buildings.
            var board = new List<double>();
            var replayFrames = new List<double>();
            ReplayManager replay = null;
            int moves = 0;
            double boardDrawn = 0, replayDrawn = 0, boardSwapped = 0, replaySwapped = 0;
            for (int round = 0; round < ROUNDS; round++)
            {
                double before = drawn, beforeSwap = swapped;
                board.AddRange(boardFrames(challengeID, defender.userID));
                boardDrawn += drawn - before;
                boardSwapped += swapped - beforeSwap;
                before = drawn;
                beforeSwap = swapped;
                replay = watch(challengeID);
                for (int frames = 0; frames < FRAMES; frames++)
                {
                    if (!replay.playing)
                    {
                        moves += replay.totalMoves;
                        replay.seek(0);
                        replay.handlePlayPauseClick();
                    }
                    if (shots != null && round == 0 && moves == 0 && replay.position == replay.totalMoves / 2 && !replay.attacker.busy)
                        world.screenshot(Path.Combine(shots, $"replay-mid-{width}x{height}.png"));
                    replayFrames.Add(timed(world.step));
                }
                replayDrawn += drawn - before;
                replaySwapped += swapped - beforeSwap;
                moves += replay.position;
                replay.handleBackButtonClick();
                world.stepUntil(() => Quorvane.Map.MapManager.getInstance() is { mapBuilt: true }, 30);
            }
            Console.WriteLine($"window {width}x{height}: replay of {replay.attackerChain.moveCount} and {replay.defenderChain.moveCount} moves, " +
                $"{moves} moves shown in {ROUNDS} x {FRAMES} frames at 16x");
            report("board playing", board);
            Console.WriteLine($"  of which drawing {boardDrawn / board.Count:0.00} ms, presenting {boardSwapped / board.Count:0.00} ms");
            report("replay at 16x", replayFrames);
            Console.WriteLine($"  of which drawing {replayDrawn / replayFrames.Count:0.00} ms, presenting {replaySwapped / replayFrames.Count:0.00} ms");
            Console.WriteLine($"replay / board mean frame time: {replayFrames.Average() / board.Average():0.00}, median: {median(replayFrames) / median(board):0.00}");

            // A day later the challenge is over: its end, with the winner marked.
            clock.Advance(TimeSpan.FromHours(25));
            world.signIn(attacker, 3);
            replay = watch(challengeID);
            world.stepUntil(() => !replay.playing && !replay.attacker.busy && !replay.defender.busy, 60);
            for (int i = 0; i < 30; i++) world.step();
            if (shots != null) world.screenshot(Path.Combine(shots, $"replay-end-{width}x{height}.png"));
            return 0;
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>Two players with neighbouring warzones; the attacker expands, attacks the next column and plays it, the defender answers.</summary>
    static string fight(out WindowWorld.Account attackerAccount, out WindowWorld.Account defenderAccount, out Vector2 front)
    {
        var attacker = world.register();
        attackerAccount = attacker;
        var defender = world.register();
        defenderAccount = defender;
        world.signIn(attacker); world.playCurrentGame(40, 1);
        string attackerWar = world.foundWarzone("Ashfort", 2);
        var a = WindowWorld.corner(attackerWar);
        world.signIn(defender); world.playCurrentGame(40, 3);
        var b = WindowWorld.corner(world.foundWarzone("Brinkmoor", 4));
        if (b.x != a.x + 6 || b.y != a.y) throw new InvalidOperationException($"warzones at {a} and {b}");
        front = new Vector2(b.x, b.y);

        // Past the tutorial, whose first page would hold the challenge boards still.
        world.signIn(attacker, 3);
        GameDataManager.getGameData().selectedCityID = attackerWar;
        world.initGame("Expand", a.x + 2, a.y, "", new List<LiteMapCell>());
        world.play(40, new Random(7));
        var targets = Enumerable.Range(0, 4).Select(i => new LiteMapCell { loc_x = b.x, loc_y = b.y + i }).ToList();
        world.initGame("Attack", a.x + 3, a.y, defender.userID, targets);
        string id = GameDataManager.getGameData().currentGame.challangeID;
        world.play(160, new Random(8));

        world.signIn(defender, 3);
        GameDataManager.updateGameData(world.call<InitGameClient.InitGameResponse>((ok, fail) =>
            InitGameClient.initGame("Defend", 4, b.x, b.y, attacker.userID, new List<LiteMapCell>(), id, ok, fail)));
        world.play(160, new Random(9));
        return id;
    }

    /// <summary>Screenshots of the two "Watch" controls: on the challenge's panel beside the contested land, and in the challenge list.</summary>
    static void watchControls(string shots, string size, Vector2 contested)
    {
        var data = GameDataManager.getGameData();
        data.selectedCityID = data.challenges.Values.First().attackerCityID;
        data.currentLoc = contested;
        world.openMap();
        for (int i = 0; i < 60; i++) world.step();
        var map = Quorvane.Map.MapManager.getInstance();
        GameObject.FindObjectOfType<Quorvane.Map.GridSelectionManager>().selectGrid(map.getMapCellManager(contested), true);
        for (int i = 0; i < 30; i++) world.step();
        world.screenshot(Path.Combine(shots, $"watch-panel-{size}.png"));
        var menu = map.getNotificationMenuManager();
        menu.show();
        for (int i = 0; i < 10; i++) world.step();
        world.screenshot(Path.Combine(shots, $"watch-list-{size}.png"));
        menu.close();
    }

    static ReplayManager watch(string challengeID)
    {
        ReplayManager.watch(challengeID, false);
        world.stepUntil(() => ReplayManager.replayManager is { ready: true }, 60);
        var replay = ReplayManager.replayManager;
        if (replay.totalMoves < 20) throw new InvalidOperationException("the challenge has only " + replay.totalMoves + " moves to replay");
        replay.handleSpeedClick(16);
        for (int i = 0; i < 30; i++) world.step();
        return replay;
    }

    /// <summary>
    /// The game scene's frame time with the attacker's challenge board kept moving: the next move as soon as the last
    /// has settled; then the final upload, as leaving the board sends it.
    /// </summary>
    static List<double> boardFrames(string challengeID, string defenderID)
    {
        GameDataManager.updateGameData(world.call<InitGameClient.InitGameResponse>((ok, fail) =>
            InitGameClient.initGame("Challenge", 4, 0, 0, defenderID, new List<LiteMapCell>(), challengeID, ok, fail)));
        var old = GameObject.FindObjectOfType<GridManager>();
        GameController.loadGameScene();
        world.stepUntil(() => GameObject.FindObjectOfType<GridManager>() is { playing: true } g && g != old, 30);
        var grid = GameObject.FindObjectOfType<GridManager>();
        var directions = new Random(3);
        var frames = new List<double>();
        for (int i = 0; i < 30; i++) world.step();
        for (int i = 0; i < FRAMES; i++)
        {
            if (!grid.isMoving() && !grid.isGameOver()) grid.moveTiles(directions.Next(4));
            frames.Add(timed(world.step));
        }
        bool done = false, failed = false;
        grid.finaliseGame(() => done = true, (verification, over) => failed = true);
        world.stepUntil(() => done || failed, 30);
        if (failed) throw new InvalidOperationException("the board's final upload failed");
        return frames;
    }

    static double drawn, swapped;

    /// <summary>One frame's time; the part spent drawing it is added to <see cref="drawn"/>.</summary>
    static double timed(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        world.engine.Step(1 / 60f, () =>
        {
            Raylib_cs.Raylib.BeginDrawing();
            long d = Stopwatch.GetTimestamp();
            world.drawer.Draw(world.engine);
            drawn += Stopwatch.GetElapsedTime(d).TotalMilliseconds;
            long e = Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
            swapped += Stopwatch.GetElapsedTime(e).TotalMilliseconds;
        });
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static double median(List<double> frames) => frames.Order().ElementAt(frames.Count / 2);

    static void report(string what, List<double> frames)
    {
        var sorted = frames.Order().ToList();
        Console.WriteLine($"{what}: mean {sorted.Average():0.00} ms, median {sorted[sorted.Count / 2]:0.00} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:0.00} ms");
    }

    /// <summary>The system clock moved on by what the benchmark says.</summary>
    sealed class MovableClock : TimeProvider
    {
        long offset;

        public void Advance(TimeSpan by) => Interlocked.Add(ref offset, by.Ticks);

        public override DateTimeOffset GetUtcNow() => TimeProvider.System.GetUtcNow().AddTicks(Interlocked.Read(ref offset));
    }
}
