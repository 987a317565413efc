/*
 * Checks that the colour-blind palette keeps map colours distinguishable and that its switch acts
 * on a live map and survives a restart. The theory pairs colours from each group, loads their
 * materials with the setting on and measures them through ColourVision; a separate theory checks
 * that measure against known values. The remaining tests click the real toggle in the settings
 * panel, then inspect materials and pattern objects. Materials are loaded from the current host's
 * resources, so a MapFixture or HeadlessHost must be in place before a colour is read.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Game.Tests.map;
using Quorvane.UI;

namespace Quorvane.Game.Tests.content;

public class MapPaletteTests
{
    // Colours that must be told apart: walls by owner (and the selection outline), areas by what they allow.
    static readonly string[] walls = { MapPalette.WALL_BLUE, MapPalette.WALL_RED, MapPalette.WALL_LIGHT_RED, MapPalette.WALL_WHITE };
    static readonly string[] borders = { MapPalette.BORDER_BLUE, MapPalette.BORDER_RED, MapPalette.BORDER_LIGHT_RED };
    static readonly string[] areas = { MapPalette.AREA_GREEN, MapPalette.AREA_YELLOW, MapPalette.AREA_RED, MapPalette.AREA_GREY };

    /// <summary>
    /// The inner index starts at i + 1, so each pair appears once. Per simulation that gives 6 wall
    /// pairs, 3 border pairs and 6 area pairs over 4 zones, 33 rows; three simulations make 99.
    /// Walls are never compared with borders or areas. An empty zone means the colour is compared
    /// as it is.
    /// </summary>
    public static TheoryData<string, string, string, string> pairs()
    {
        var rows = new TheoryData<string, string, string, string>();
        foreach (var sim in ColourVision.simulations.Keys)
        {
            foreach (var group in new[] { walls, borders })
                for (int i = 0; i < group.Length; i++)
                    for (int j = i + 1; j < group.Length; j++)
                        rows.Add(sim, group[i], group[j], "");
            // Areas are translucent: compared as seen over each zone's land.
            foreach (var zone in new[] { "R", "F", "I", "M" })
                for (int i = 0; i < areas.Length; i++)
                    for (int j = i + 1; j < areas.Length; j++)
                        rows.Add(sim, areas[i], areas[j], zone);
        }
        return rows;
    }

    /// <summary>
    /// Reads the material at the moment of the call, so the setting must already be switched on.
    /// Areas are blended over the zone's default land tile, because the ground shows through and
    /// shifts the colour a player sees.
    /// </summary>
    static Color seen(string path, string zone)
    {
        var c = Resources.Load<Material>(path).color;
        return zone == "" ? c : ColourVision.over(c, GameResources.loadMaterial(GameResources.landTileMaterialPath("Default", zone)).color);
    }

    [Theory]
    [MemberData(nameof(pairs))]
    public void colour_blind_palette_keeps_each_pair_apart(string simulation, string first, string second, string overZone)
    {
        using var f = new MapFixture();
        // Switches the setting through its manager without a settings panel; the toggle itself is
        // covered by the later tests.
        new GameObject("Settings").AddComponent<ColourBlindSettingManager>().handleToggleValueChange(true);

        double d = ColourVision.distance(seen(first, overZone), seen(second, overZone), simulation);
        Assert.True(d >= 20, $"{first} and {second} are {d:F1} apart under {simulation}");
    }

    /// <summary>
    /// The first two rows lie near hue 270, where the blue rotation term counts. In the third the
    /// hues are just over 180 degrees apart, so the wrap-around branches run. Both sides are
    /// rounded to three decimals before comparing.
    /// </summary>
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 56, -27, -3, 31.9030)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void distance_matches_the_published_ciede2000_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColourVision.ciede2000((l1, a1, b1), (l2, a2, b2)), 3);

    [Fact]
    public void the_choice_recolours_the_map_at_once_is_kept_and_adds_patterns_to_warzone_walls_and_challenged_land()
    {
        using var f = new MapFixture();
        f.city("mywar", "W", true);
        f.city("theirwar", "W", false);
        // Taken before the toggle is clicked, as the reference for both the change and the return.
        var blueBefore = Resources.Load<Material>(MapPalette.WALL_BLUE).color;
        var mine = f.show(f.record(0, 0, MapFixture.ME, "mywar"));
        // The challenge id makes this the challenged tile, whose area is then displayed so that
        // its hatch can be checked.
        var theirs = f.show(f.record(1, 0, "bob", "theirwar", challenge: "ch1"));
        theirs.highlightCellMgr.displayChallengeAreaBlack(true);
        // Passing true also finds inactive objects; the pattern exists from the start and is
        // merely hidden in the default look.
        GameObject mark(GameObject wall) => wall.GetComponentInChildren<Model.Tags.GenericCTag>(true).gameObject;
        GameObject hatch = theirs.highlightCellMgr.challengedArea.GetComponentInChildren<Model.Tags.GenericCTag>(true).gameObject;

        // The default look: no patterns.
        Assert.False(mark(theirs.highlightCellMgr.westWall).ActiveInHierarchy);
        Assert.False(hatch.ActiveInHierarchy);

        // Clicking through the built panel covers the wiring from toggle to palette. Single also
        // fails the test if the toggle is missing or duplicated.
        var settings = SettingsPanelBuilder.build();
        var toggle = settings.gameObject.GetComponentsInChildren<Toggle>(true).Single(t => t.gameObject.Name == "ColourBlindToggle");
        toggle.OnPointerClick(null);

        Assert.NotEqual(blueBefore, Resources.Load<Material>(MapPalette.WALL_BLUE).color);
        // The wall drawn before the click still uses the very material that the path loads, so
        // recolouring reaches tiles already on the map without rebuilding them.
        Assert.Same(Resources.Load<Material>(MapPalette.WALL_BLUE), mine.highlightCellMgr.eastWall.GetComponent<MeshRenderer>().sharedMaterial);
        Assert.True(mark(theirs.highlightCellMgr.westWall).ActiveInHierarchy);  // the enemy warzone's wall
        Assert.False(mark(mine.highlightCellMgr.eastWall).ActiveInHierarchy);   // own land is not a warzone border
        Assert.True(hatch.ActiveInHierarchy);

        // A second click must restore the exact former colour and hide both patterns again.
        toggle.OnPointerClick(null);
        Assert.Equal(blueBefore, Resources.Load<Material>(MapPalette.WALL_BLUE).color);
        Assert.False(mark(theirs.highlightCellMgr.westWall).ActiveInHierarchy);
        Assert.False(hatch.ActiveInHierarchy);
    }

    [Fact]
    public void the_choice_is_kept_across_a_restart()
    {
        // Both hosts below share this directory, which is how the second finds the choice the
        // first one stored. The random suffix keeps runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "qv-palette-" + Guid.NewGuid().ToString("N")[..10]);
        try
        {
            Color normal;
            // The first host is disposed before the second opens, which plays the part of closing
            // and restarting the game.
            using (new HeadlessHost(540, 960, dir))
            {
                GameBootstrap.Register();
                normal = Resources.Load<Material>(MapPalette.AREA_YELLOW).color;
                SettingsPanelBuilder.build().gameObject.GetComponentsInChildren<Toggle>(true)
                    .Single(t => t.gameObject.Name == "ColourBlindToggle").OnPointerClick(null);
            }
            using (new HeadlessHost(540, 960, dir))
            {
                GameBootstrap.Register();
                // Read before a settings panel is built in this host, so the stored choice must
                // take effect at registration and not when the panel opens.
                Assert.NotEqual(normal, Resources.Load<Material>(MapPalette.AREA_YELLOW).color);
                Assert.True(SettingsPanelBuilder.build().gameObject.GetComponentsInChildren<Toggle>(true)
                    .Single(t => t.gameObject.Name == "ColourBlindToggle").isOn);
            }
        }
        finally
        {
            // A directory that cannot be deleted because of an I/O error does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
