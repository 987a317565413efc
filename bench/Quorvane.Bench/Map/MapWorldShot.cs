using System.Numerics;
using Quorvane.Engine;
using Quorvane.Lambda.Model;
using Quorvane.Map;

namespace Quorvane.Bench.Map;

/// <summary>
/// A screenshot of the map as a player sees it: a real backend on loopback, three players who register,
/// play their first boards, found neighbouring warzone cities, expand and attack; then the defender's
/// map in the window with the challenge running and the contested area selected.
/// </summary>
public static class MapWorldShot
{
    const string KEY = "QKMAPSHOT", SECRET = "map-shot-secret-0123456789";

    public static int Run(string path, string[] options)
    {
        if (!WindowWorld.HasDisplay("map --world-screenshot needs a display (xvfb-run)"))
            return 2;
        int width = 1280, height = 720;
        bool colourBlind = false;
        int textSize = 100;
        string settingsTab = null;
        for (int i = 0; i < options.Length; i++)
        {
            if (options[i] == "--colour-blind") colourBlind = true;
            else if (options[i] == "--text-size" && i + 1 < options.Length) textSize = int.Parse(options[++i]);
            else if (options[i] == "--settings" && i + 1 < options.Length) settingsTab = options[++i];
            else if (options[i] == "--size" && i + 1 < options.Length)
            {
                var wh = options[++i].Split('x');
                width = int.Parse(wh[0]);
                height = int.Parse(wh[1]);
            }
        }
        using var world = new WindowWorld("mapshot", KEY, SECRET, width, height, "Quorvane map");
        var attacker = world.register();
        var defender = world.register();
        var third = world.register();
        world.signIn(attacker); world.playCurrentGame(40, 1);
        string attackerWar = world.foundWarzone("Ashfort", 2);
        var a = WindowWorld.corner(attackerWar);
        world.signIn(defender); world.playCurrentGame(40, 3);
        string defenderWar = world.foundWarzone("Brinkmoor", 4);
        var b = WindowWorld.corner(defenderWar);
        world.signIn(third); world.playCurrentGame(40, 5);
        world.foundWarzone("Cindervale", 6);
        if (b.x != a.x + 6 || b.y != a.y) throw new InvalidOperationException($"warzones at {a} and {b}");

        world.signIn(attacker);
        GameDataManager.getGameData().selectedCityID = attackerWar;
        world.initGame("Expand", a.x + 2, a.y, "", new List<LiteMapCell>());
        world.play(40, new Random(7));
        var targets = Enumerable.Range(0, 4).Select(i => new LiteMapCell { loc_x = b.x, loc_y = b.y + i }).ToList();
        world.initGame("Attack", a.x + 3, a.y, defender.userID, targets);
        world.play(20, new Random(8));

        world.signIn(defender);
        var data = GameDataManager.getGameData();
        data.selectedCityID = defenderWar;
        data.currentLoc = new Vector2(b.x + 1, b.y + 1);
        if (colourBlind) Quorvane.Content.MapPalette.setColourBlind(true);
        if (textSize != 100)
        {
            PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_TEXT_SIZE, textSize);
            Quorvane.UI.TextSizeSettingManager.applyStored();
        }
        world.openMap();
        var cam = GameObject.FindObjectOfType<MapCameraController>();
        cam.updateCameraZoom(12);
        // The selected area overlaps the attacked column without covering all of it, so the waves run over every ring.
        cam.moveCameraToCell(MapManager.getInstance().getMapCellManager(new Vector2(b.x + 1, b.y + 2)), false, false, 4);
        for (int i = 0; i < 200; i++) world.step(); // past the waves' start delay (frames are 1/60 s of game time)
        var master = MapManager.getInstance().challengeMapCellMgrMap.Values.First().highlightCellMgr;
        world.stepUntil(() => master.challengeCellAnimateTimer < 0.05f, 60);
        for (int i = 0; i < 30; i++) world.step(); // ring 1 lights up while ring 0 fades
        if (settingsTab != null)
        {
            var settings = Quorvane.Content.SettingsPanelBuilder.build();
            settings.show();
            world.step();
            settings.gameObject.GetComponentsInChildren<Quorvane.Engine.UI.Toggle>(true).Single(t => t.gameObject.Name == settingsTab + "Tab").OnPointerClick(null);
            world.step();
        }
        world.screenshot(path);
        Console.WriteLine($"map screenshot written to {path}: {MapManager.getInstance().mapCellMgrMap.Count} cells, " +
            $"{data.challenges.Count} challenge(s), attacker {attacker.userID[..6]}, defender {defender.userID[..6]}");
        return 0;
    }
}
