/*
 * Measures what opening, keeping open and leaving the attack and manage screens costs per frame.
 * Run prepares two neighbouring warzones through a WindowWorld, opens the attacker's map and hands
 * each screen's open and close actions to screen, which samples frames through measure; report
 * then prints the percentiles. The helpers share the static world, so Run has to assign it before
 * any of them steps a frame or takes a screenshot. The order of sign-ins matters too, since the
 * scene is measured from the attacker's side.
 */
using System.Diagnostics;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Lambda.Model;
using Quorvane.Map;

namespace Quorvane.Bench.Map;

/// <summary>
/// The attack and manage screens in the window against a backend on loopback: two players with neighbouring warzones,
/// the attacker's map; frame times and bytes allocated per frame with the map alone, while each screen is open, and in
/// the frames right after entering and leaving it (the opening call itself is counted apart); screenshots of both.
/// </summary>
public static class LandScreensBench
{
    const string KEY = "QKLANDBENCH", SECRET = "land-bench-secret-0123456789";
    /// <summary>
    /// FRAMES samples the map alone and one long stay per screen. AFTER is taken on each visit, so
    /// 8 cycles of 30 give 240 samples for entering and as many for leaving.
    /// </summary>
    const int FRAMES = 300, AFTER = 30, CYCLES = 8;

    static WindowWorld world;

    /// <summary>
    /// Returns 2 for unusable arguments or a missing display, before any world exists, and 0 after
    /// a full run. An exception leaves through the finally block, which disposes the world.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!WindowWorld.ReadWindowArgs(args, "landscreens", out int width, out int height, out string shots))
            return 2;
        if (!WindowWorld.HasDisplay("landscreens needs a display: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet run -c Release --project bench/Quorvane.Bench -- landscreens"))
            return 2;
        world = new WindowWorld("landbench", KEY, SECRET, width, height, "Quorvane land screens");
        try
        {
            var attacker = world.register();
            var defender = world.register();
            world.signIn(attacker); world.playCurrentGame(40, 1);
            string attackerWar = world.foundWarzone("Ashfort", 2);
            var a = WindowWorld.corner(attackerWar);
            world.signIn(defender); world.playCurrentGame(40, 3);
            var b = WindowWorld.corner(world.foundWarzone("Brinkmoor", 4));
            // The coordinates used below are offsets from the attacker's corner and rely on the
            // defender lying six cells along x in the same row. With a at (0, 0), b has to be (6,
            // 0); any other layout stops the run instead of measuring a different scene.
            if (b.x != a.x + 6 || b.y != a.y) throw new InvalidOperationException($"warzones at {a} and {b}");
            world.signIn(attacker);
            var data = GameDataManager.getGameData();
            data.selectedCityID = attackerWar;
            world.initGame("Expand", a.x + 2, a.y, "", new List<LiteMapCell>());
            world.play(40, new Random(7));

            data.currentLoc = new Vector2(a.x + 4, a.y + 1);
            world.openMap();
            // These frames are stepped before the managers are looked up and before the first
            // sample, so the cost of opening the map stays out of the "map alone" figures.
            for (int i = 0; i < 120; i++) step();
            var attack = GameObject.FindObjectOfType<AttackManager>();
            var manage = GameObject.FindObjectOfType<ManageManager>();
            var selection = GameObject.FindObjectOfType<GridSelectionManager>();
            var map = MapManager.getInstance();
            void selectAt(Vector2 p) => selection.selectGrid(map.getMapCellManager(p), true);

            var idle = measure(FRAMES);
            Console.WriteLine($"window {width}x{height}, {map.mapCellMgrMap.Count} map cells");
            report("map alone", idle);

            selectAt(new Vector2(a.x + 4, a.y + 1));
            // Opening and closing are passed as delegates so that screen can repeat them and count
            // the bytes of each call apart from the frames that follow.
            var attackRun = screen(() => attack.openAttackScreen(), attack.handleCancelButtonClick, shots, $"attack-{width}x{height}.png");
            report("attack screen open", attackRun.open);
            report("attack: frames after entering", attackRun.entering);
            report("attack: frames after leaving", attackRun.leaving);
            Console.WriteLine($"attack: opening call {attackRun.openBytes / 1024.0:F0} KB, cancel call {attackRun.closeBytes / 1024.0:F0} KB (once per visit)");

            // The manage screen over the attacker's own warzone, with a building picked and the area turned.
            selectAt(new Vector2(a.x + 1, a.y + 1));
            // Picking and turning belong to the opening action, so their allocations are part of
            // the reported opening call. If no cell has a value above 0, the area is turned
            // without a pick.
            var manageRun = screen(() =>
            {
                manage.openManageScreen();
                var pick = manage.newTargettedCells.FirstOrDefault(c => c.cell.value.getValue() > 0);
                if (pick != null) manage.handleCellTap(pick);
                manage.handleRotateClockwiseButtonClick();
            }, manage.handleCancelButtonClick, shots, $"manage-{width}x{height}.png");
            report("manage screen open", manageRun.open);
            report("manage: frames after entering", manageRun.entering);
            report("manage: frames after leaving", manageRun.leaving);
            Console.WriteLine($"manage: opening call {manageRun.openBytes / 1024.0:F0} KB, cancel call {manageRun.closeBytes / 1024.0:F0} KB (once per visit)");
            return 0;
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>
    /// The lists run in parallel: index i in both belongs to the same frame, until report sorts
    /// each by itself.
    /// </summary>
    sealed record Frames(List<double> ms, List<long> bytes);

    /// <summary>Visits a screen CYCLES times: the frames after entering, a long stay (once, with a screenshot), the frames after leaving.</summary>
    static (Frames open, Frames entering, Frames leaving, long openBytes, long closeBytes) screen(Action open, Action close, string shots, string name)
    {
        var entering = new Frames(new(), new());
        var leaving = new Frames(new(), new());
        Frames stay = null;
        long openBytes = 0, closeBytes = 0;
        for (int c = 0; c < CYCLES; c++)
        {
            // The counter covers the current thread, so allocations made on other threads are not
            // in these figures.
            long before = GC.GetAllocatedBytesForCurrentThread();
            open();
            // Overwritten on each visit, so the figure returned is that of the last one, when
            // first-use allocations are already behind it.
            openBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            append(entering, measure(AFTER));
            // The long stay is sampled on the first visit alone; the later visits add just their
            // entering and leaving frames.
            if (c == 0)
            {
                for (int i = 0; i < 90; i++) step(); // the camera's glide and the copies' grow-in settle
                stay = measure(FRAMES);
                if (shots != null) screenshot(Path.Combine(shots, name));
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            close();
            closeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            append(leaving, measure(AFTER));
        }
        return (stay, entering, leaving, openBytes, closeBytes);
    }

    static void append(Frames into, Frames more)
    {
        into.ms.AddRange(more.ms);
        into.bytes.AddRange(more.bytes);
    }

    static Frames measure(int frames)
    {
        // The capacity is given up front because ms.Add runs inside the span whose bytes are
        // counted; a growing list would otherwise show up as allocation of the frame.
        var f = new Frames(new(frames), new(frames));
        for (int i = 0; i < frames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            step();
            f.ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            f.bytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        return f;
    }

    static void report(string what, Frames f)
    {
        var ms = f.ms.OrderBy(x => x).ToList();
        var kb = f.bytes.Select(b => b / 1024.0).OrderBy(x => x).ToList();
        // Takes the nearest sample without interpolating: with 300 samples, p95 is index
        // round(0.95 * 299) = 284. Times and bytes are sorted separately, so their p95 values can
        // come from different frames.
        double at(List<double> s, double q) => s[(int)Math.Min(s.Count - 1, Math.Round(q * (s.Count - 1)))];
        Console.WriteLine($"{what,-32} frame median {at(ms, 0.5):F2} ms, p95 {at(ms, 0.95):F2} ms, max {ms[^1]:F2} ms; " +
            $"allocated per frame median {at(kb, 0.5):F1} KB, p95 {at(kb, 0.95):F1} KB, max {kb[^1]:F1} KB");
    }

    static void screenshot(string path)
    {
        // The path is made absolute first, so that a bare file name also yields a directory to
        // create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        world.screenshot(path);
        Console.WriteLine("screenshot " + path);
    }

    static void step() => world.step();
}
