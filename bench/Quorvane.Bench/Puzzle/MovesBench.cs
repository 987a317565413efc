/*
 * Measures the puzzle board's move rate and frame rate, headless by default or in a real window
 * when the first argument is --window. The headless path opens a fresh game through openGame for
 * each measurement and board size, so no board state carries over from one figure to the next. The
 * window path hands control to the desktop host and plays from its BeforeStep callback, which
 * walks through boot, scene load and board setup before any move is made. Directions come from
 * fixed seeds, so runs ask for the same sequence of moves.
 */
using System.Diagnostics;
using Quorvane.Engine;

namespace Quorvane.Bench.Puzzle;

/// <summary>
/// Moves per second of GridManager.moveTiles on 4 x 4 and 6 x 6 boards in the real game scene
/// (models, animations, snapshots and new buildings included), in the headless host; and frames per
/// second of the scene during continuous animated play (one move every animation, 60 Hz steps).
/// </summary>
public static class MovesBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--window") return window(args[1..]);
        // A missing or non-numeric first argument falls back to 20,000 calls per board size.
        int moves = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        foreach (int size in new[] { 4, 6 })
        {
            var (perSecond, restarts) = measureMoves(size, moves);
            Console.WriteLine($"moveTiles {size}x{size}: {perSecond:N0} moves/s over {moves:N0} calls ({restarts} restarts)");
        }
        foreach (int size in new[] { 4, 6 })
        {
            var (fps, worstMs, movesMade) = measureFrames(size, 1800);
            Console.WriteLine($"animated play {size}x{size}: {fps:N0} frames/s headless, worst frame {worstMs:0.00} ms, {movesMade} moves in 1800 frames");
        }
        return 0;
    }

    /// <summary>
    /// Frames per second in the window (unlimited frame rate) while the board plays continuously:
    /// the next move starts as soon as the previous animation ends. Extra arguments go to the window
    /// (for example --size 1280x720 or --screenshot PATH); --board N picks the board size.
    /// </summary>
    static int window(string[] args)
    {
        int size = 4;
        var passed = new List<string> { "--frames", "1200" };
        for (int i = 0; i < args.Length; i++)
        {
            // A --board with nothing after it fails the length check and is passed on to the
            // window's own parser.
            if (args[i] == "--board" && i + 1 < args.Length) size = int.Parse(args[++i]);
            else passed.Add(args[i]);
        }
        var options = Quorvane.Desktop.DesktopOptions.Parse(passed);
        using var host = new Quorvane.Desktop.Hosting.DesktopHost(options, unlimitedFrameRate: true);
        var directions = new Random(3);
        var watch = new Stopwatch();
        bool booted = false, requested = false;
        int gameFrames = 0, made = 0, slow = 0;
        double worst = 0, last = 0;
        GridManager grid = null;
        // Works as a small state machine: each early return ends one stage and lets the host run a
        // step before the next begins, since scenes load between steps.
        host.BeforeStep = () =>
        {
            host.Engine.MakeCurrent();
            if (!booted)
            {
                booted = true;
                GameBootstrap.Boot();
                return;
            }
            var scene = SceneManager.ActiveScene?.Name;
            // The flag stops a second load request while Main is still the active scene.
            if (scene == "Main" && !requested)
            {
                requested = true;
                GameController.loadGameScene();
                return;
            }
            if (scene != "Game") return;
            if (grid == null)
            {
                grid = GameObject.FindObjectOfType<GridManager>();
                if (grid == null) return;
                // The clock starts only once the board has its size, which keeps boot and scene
                // loading out of the frame rate.
                if (size != grid.gridSize) grid.setup(size);
                watch.Start();
                return;
            }
            double now = watch.Elapsed.TotalMilliseconds;
            // The first counted frame has no earlier counted frame to measure from, so gaps are
            // taken from the second onwards.
            if (gameFrames > 0)
            {
                worst = Math.Max(worst, now - last);
                if (now - last > 1000.0 / 30) slow++;
            }
            last = now;
            gameFrames++;
            // Frames spent animating are already counted above; they only skip choosing a move.
            if (grid.isMoving()) return;
            if (grid.isGameOver()) grid.restart();
            else if (grid.moveTiles(directions.Next(4))) made++;
        };
        host.Run();
        Console.WriteLine($"window {options.Width}x{options.Height}, board {size}x{size}: {gameFrames / watch.Elapsed.TotalSeconds:N0} frames/s during play, worst frame {worst:0.0} ms, {slow} frames over 33 ms, {made} moves in {gameFrames} frames");
        return 0;
    }

    /// <summary>
    /// Walks the real scene flow from Start through Main to Game. The random source is replaced
    /// before setup, so whatever setup draws from it follows a sequence fixed by the size. The
    /// caller owns the host and must dispose it.
    /// </summary>
    static HeadlessHost openGame(int size)
    {
        var host = new HeadlessHost(540, 960);
        GameBootstrap.Register();
        host.LoadScene("Start");
        host.StepUntil(() => SceneManager.ActiveScene.Name == "Main", 30);
        host.Step();
        GameController.loadGameScene();
        host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 30);
        host.Step(3);
        var grid = GameObject.FindObjectOfType<GridManager>();
        grid.rand = new Random(size);
        grid.setup(size);
        host.Step(30);
        return host;
    }

    /// <summary>
    /// The stopwatch accumulates over the moveTiles calls alone, leaving out restarts and animation
    /// steps. The rate counts every call, including those that leave the board unchanged; the
    /// number that changed it is printed separately.
    /// </summary>
    static (double perSecond, int restarts) measureMoves(int size, int moves)
    {
        using var host = openGame(size);
        var grid = GameObject.FindObjectOfType<GridManager>();
        var directions = new Random(1);
        var watch = new Stopwatch();
        int restarts = 0;
        int changedMoves = 0;
        for (int i = 0; i < moves; i++)
        {
            if (grid.isGameOver())
            {
                grid.restart();
                restarts++;
            }
            int direction = directions.Next(4);
            watch.Start();
            bool changed = grid.moveTiles(direction);
            watch.Stop();
            if (changed) changedMoves++;
            // Let the animations finish (untimed) so each move starts from a settled board.
            while (grid.isMoving()) host.Step();
        }
        Console.WriteLine($"  {changedMoves} moves changed the board; board now {grid.getAvailableCells().Count} empty, total {grid.totalLevel.getValue()}");
        return (moves / watch.Elapsed.TotalSeconds, restarts);
    }

    /// <summary>
    /// A frame's time covers the move or restart as well as the step, so a costly moveTiles shows
    /// up in the worst frame.
    /// </summary>
    static (double fps, double worstMs, int moves) measureFrames(int size, int frames)
    {
        using var host = openGame(size);
        var grid = GameObject.FindObjectOfType<GridManager>();
        var directions = new Random(2);
        var watch = Stopwatch.StartNew();
        double worst = 0;
        int made = 0;
        for (int f = 0; f < frames; f++)
        {
            long start = watch.ElapsedTicks;
            if (!grid.isMoving())
            {
                if (grid.isGameOver()) grid.restart();
                else if (grid.moveTiles(directions.Next(4))) made++;
            }
            host.Step();
            // Converts ticks to milliseconds: at 10,000,000 ticks per second, 50,000 ticks give 5
            // ms.
            worst = Math.Max(worst, (watch.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
        }
        return (frames / watch.Elapsed.TotalSeconds, worst, made);
    }
}
