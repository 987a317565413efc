/*
 * Checks how the board looks and animates: camera size, building models, land material, slides,
 * merges and the unlock effect. Apart from the camera theory, which calls
 * GridManager.cameraSizeFor directly, each test opens its own GameSession and advances to the main
 * menu or the casual board. The animation tests place a board written as text, call moveTiles,
 * then step the host frame by frame, so 60 steps stand for one second. Tile managers have to be
 * fetched before the move, because the move changes which tile a grid cell holds.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Game.Tests.puzzle;

public class BoardPresentationTests
{
    /// <summary>
    /// Columns are board size, aspect as width over height, and expected orthographic size. 1080 by
    /// 2400 gives 0.45 and a size of 16 on a 4-cell board, while 1080 by 1920 gives 0.5625 and 13.
    /// The comparison has no tolerance, so a changed formula must still yield these exact floats.
    /// </summary>
    public static TheoryData<int, float, float> CameraSizes => new()
    {
        { 4, 1080f / 2400f, 16f },
        { 4, 1080f / 1920f, 13f },
        { 4, 0.5f, 13f },
        { 5, 0.45f, 18f },
        { 6, 0.45f, 22f },
        { 6, 0.56f, 19f },
        { 3, 0.45f, 8f },
        { 4, 1f, 13f },       // a square window still fits the board to its width
        // Landscape windows fit the board to their height.
        { 4, 1.78f, 7f },
        { 5, 1.78f, 8f },
        { 6, 1.78f, 10.25f },
        { 7, 1.78f, 7f },
    };

    [Theory]
    [MemberData(nameof(CameraSizes))]
    public void the_board_camera_size_follows_board_size_and_aspect(int size, float aspect, float expected)
    {
        Assert.Equal(expected, GridManager.cameraSizeFor(size, aspect));
    }

    [Fact]
    public void a_tall_phone_screen_gets_the_larger_camera()
    {
        using var s = new GameSession(width: 1080, height: 2400);
        s.playCasual();
        Assert.True(s.grid.boardCamera.orthographic);
        Assert.Equal(16f, s.grid.boardCamera.orthographicSize);

        // One step after the resize has to be enough, so the camera size must be worked out again
        // while the board runs and not only when the scene opens.
        s.host.SetScreenSize(1080, 1920);
        s.host.Step();
        Assert.Equal(13f, s.grid.boardCamera.orthographicSize);
    }

    [Fact]
    public void every_zone_has_twelve_distinct_models_and_none_beyond_4096()
    {
        using var s = new GameSession();
        s.toMainMenu();
        var factory = GameSession.find<BuildingManager>();
        foreach (var zone in new[] { BuildingType.RESIDENTIAL, BuildingType.FARM, BuildingType.FACTORY, BuildingType.MILITARY })
        {
            var meshes = new HashSet<Mesh>();
            // Doubling from 2 to 4096 visits 2^1 to 2^12, which is where the count of 12 distinct
            // meshes below comes from.
            for (long level = 2; level <= 4096; level *= 2)
            {
                var model = factory.createBuildTile(zone, new SecureInt(level));
                var body = model.Transform.Find("Body").gameObject.GetComponent<MeshFilter>().mesh;
                Assert.True(body.vertexCount > 0);
                meshes.Add(body);
                // the same zone and level share one mesh
                Assert.Same(body, factory.createBuildTile(zone, new SecureInt(level)).Transform.Find("Body").gameObject.GetComponent<MeshFilter>().mesh);
            }
            Assert.Equal(12, meshes.Count);
            // 8192 is the first level past the last model, and the factory answers null for it
            // instead of throwing or reusing the 4096 model.
            Assert.Null(factory.createBuildTile(zone, new SecureInt(8192)));
        }
    }

    [Fact]
    public void tree_spots_grow_trees_and_land_takes_the_zone_grass()
    {
        using var s = new GameSession();
        s.toMainMenu();
        var factory = GameSession.find<BuildingManager>();
        var house = factory.createBuildTile(BuildingType.RESIDENTIAL, new SecureInt(4));
        var spots = house.GetComponentsInChildren<Model.Tags.TreeSpawnPoint>(true);
        Assert.NotEmpty(spots);
        // Exactly one child per spot, so a second tree on the same spot would fail as well as a
        // missing one.
        Assert.All(spots, spot => Assert.Equal(1, spot.transform.childCount));

        var land = factory.createLandTile();
        factory.updateGrassTileMaterialForBuildingType(land, BuildingType.FACTORY);
        var grass = land.GetComponentInChildren<Model.Tags.GenericFTag>(true).gameObject.GetComponent<MeshRenderer>();
        Assert.Equal("LandTileI", grass.sharedMaterial.name);
    }

    [Fact]
    public void a_slide_over_one_cell_takes_a_fourteenth_of_a_second_and_a_building_in_place_does_not_slide()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place(". . 2 . / . . . 4 / . . . . / . . . .");
        // Column 2 of row 0 slides right into column 3. The 4 already stands in the last column of
        // row 1, so the same move leaves it in place.
        var sliding = s.grid.grid[2, 0].tile.tileManager;
        var staying = s.grid.grid[3, 1].tile.tileManager;
        var stayingAt = staying.transform.localPosition;

        // 2.5 units at 35 units/s is 0.071 s, under 5 frames of 1/60 s: the first step runs with the move,
        // so the slide is still going after 3 more frames and done after the 4th
        Assert.True(s.grid.moveTiles(1));
        s.host.Step();
        Assert.False(staying.animating);
        s.host.Step(2);
        Assert.True(sliding.animating);
        s.host.Step();
        Assert.False(sliding.animating);
        // The tile's own position changes with the move and the transform catches up over the
        // frames, so the two must agree once the slide ends.
        Assert.Equal(s.grid.grid[3, 0].tile.localPosition, sliding.transform.localPosition);
        Assert.Equal(stayingAt, staying.transform.localPosition);
    }

    [Fact]
    public void merging_buildings_fade_into_one_that_grows_in_and_the_sources_are_removed()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place("2 . 2 . / . . . . / . . . . / . . . .");
        var moving = s.grid.grid[2, 0].tile.tileManager;
        var resting = s.grid.grid[0, 0].tile.tileManager;

        // Direction 3 moves to the left: the 2 in column 2 travels to column 0 and joins the one
        // resting there.
        s.grid.moveTiles(3);
        var merged = s.grid.grid[0, 0].tile;
        Assert.Equal(4, merged.value.getValue());
        // The grid holds the merged 4 at once, but its model stays hidden until the animation of
        // the two sources has played.
        Assert.True(merged.tileManager.hidden);
        Assert.Equal(2, merged.mergedType);
        s.settle();

        Assert.False(merged.tileManager.hidden);
        Assert.Equal(Vector3.One * BuildingManager.BUILDING_SCALE, merged.tileManager.transform.localScale);
        Assert.True(moving.gameObject.Destroyed);
        Assert.True(resting.gameObject.Destroyed);
    }

    [Fact]
    public void a_merge_that_unlocks_a_level_shows_the_unlock_effect_for_three_seconds()
    {
        using var s = new GameSession();
        s.playCasual();
        s.place("8 8 . . / . . . . / . . . . / . . . .");
        // The merge makes a 16, one level above the 8 set here as highest, and that is what
        // triggers the unlock effect.
        s.grid.highestUnlockLevel = new SecureInt(8);

        s.grid.moveTiles(3);
        var merged = s.grid.grid[0, 0].tile;
        Assert.Equal(2, merged.mergedType);
        s.host.Step(30);
        var effect = merged.tileManager.transform.Find("UnlockNewBuildingParticle");
        Assert.NotNull(effect);
        Assert.True(effect.gameObject.GetComponent<ParticleSystem>().isPlaying);

        // With the 30 frames already run this makes 210 frames, or 3.5 seconds after the move,
        // enough for a three second effect to be gone.
        s.host.Step(3 * 60);
        Assert.True(effect.gameObject.Destroyed);
    }
}
