/*
 * Checks how single map cells are placed, layered, lifted, rebuilt and moved, using cells that
 * MapFixture makes through the real MapManager. Time passes only through host.Step, at 60 frames a
 * second, so the checks on glides and regrowth depend on the frame counts between the calls. The
 * first cell shown becomes the root at the world's origin, which is why the heights can be
 * compared with plain numbers.
 */
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Map;

namespace Quorvane.Game.Tests.map;

public class MapCellManagerTests
{
    /// <summary>
    /// World position is the distance from the root times 2.5, with the record's y going to world
    /// Z: (12 - 10, 19 - 20) = (2, -1) gives (5, 0, -2.5).
    /// </summary>
    [Fact]
    public void cells_stand_two_and_a_half_units_apart_from_the_root_and_tilt_their_land_a_little()
    {
        using var f = new MapFixture();
        var root = f.show(10, 20, "me", "mine", "F", 8);
        var other = f.show(12, 19);
        Assert.Same(root, f.mgr.rootCellMgr);
        Assert.Equal(Vector3.Zero, root.transform.position);
        Assert.Equal(new Vector3(5f, 0, -2.5f), other.transform.position);
        Assert.Equal(new Vector3(5f, 0, -2.5f), other.originalPosition);

        Assert.NotNull(root.building);
        Assert.Null(other.building); // level 0 shows only its land
        var tilt = EulerAngles.FromQuaternion(other.landTile.Transform.rotation);
        // Angles may come back as 0 to 360, so 357 is read as -3 before its size is taken. The
        // limit is 5.5 degrees plus a little for rounding.
        Assert.InRange(MathF.Abs(tilt.X > 180 ? tilt.X - 360 : tilt.X), 0, 5.51f);
        Assert.Equal(Layers.NameToLayer("LandTile"), other.landTile.Layer);
    }

    /// <summary>World heights of the object's mesh vertices, its children included.</summary>
    static IEnumerable<Vector3> worldVertices(GameObject obj)
    {
        // Inactive children count too, and each vertex goes through its own filter's transform,
        // because mesh vertices are local to that object.
        foreach (var filter in obj.GetComponentsInChildren<MeshFilter>(true))
            foreach (var v in filter.mesh.vertices)
                yield return filter.transform.TransformPoint(v);
    }

    /// <summary>
    /// The layers must keep their order from below: land, dark overlay, area overlay, with the wall
    /// tops above them. The overlay heights are read once, as only the land tile is turned.
    /// </summary>
    [Fact]
    public void the_outline_strips_and_overlays_stay_clear_of_the_land_at_every_tilt_and_overlays_meet()
    {
        using var f = new MapFixture();
        var m = f.show(0, 0, "me", "mine");
        var h = m.highlightCellMgr;
        float areaY = h.area.transform.position.Y;
        float darkY = h.challengedArea.transform.position.Y;
        // The four corners of the tilt range, where the land's edges reach highest; smaller tilts
        // stay lower.
        foreach (var (a, b) in new[] { (5.5f, 5.5f), (5.5f, -5.5f), (-5.5f, 5.5f), (-5.5f, -5.5f) })
        {
            m.landTile.Transform.rotation = EulerAngles.ToQuaternion(new Vector3(a, 0, b));
            float land = worldVertices(m.landTile).Max(v => v.Y);
            Assert.True(darkY > land && areaY > darkY, $"overlays at {darkY} and {areaY}, tilted land up to {land}");
            foreach (var wall in new[] { h.northWall, h.eastWall, h.southWall, h.westWall })
            {
                // The tagged object is the wall's outline strip. Its lowest point must clear the
                // land, while the wall as a whole must rise above the overlay.
                var strip = wall.GetComponentInChildren<Model.Tags.GenericATag>(true).gameObject;
                Assert.True(worldVertices(strip).Min(v => v.Y) > land, $"{wall.Name} strip under the tilted land");
                Assert.True(worldVertices(wall).Max(v => v.Y) > areaY, $"{wall.Name} top under the overlay");
            }
        }
        // Each overlay covers its whole cell, so neighbouring overlays meet with no ground between them.
        var corners = worldVertices(h.area).ToList();
        Assert.Equal(MapCellManager.scale, corners.Max(v => v.X) - corners.Min(v => v.X), 3);
        Assert.Equal(MapCellManager.scale, corners.Max(v => v.Z) - corners.Min(v => v.Z), 3);
    }

    /// <summary>
    /// An outlined cell rests at 0.4 and a selected one at 1.0. Fifteen frames are enough for a
    /// glide to end.
    /// </summary>
    [Fact]
    public void glides_lift_outlined_cells_and_a_repeated_target_starts_no_second_glide()
    {
        using var f = new MapFixture();
        var m = f.show(0, 0, "me", "mine");

        m.highlightCell(true, true);
        float started = m.startTime;
        f.host.Step(3);
        m.highlightCell(true, true); // same target while gliding
        // An unchanged start time shows that the repeated call let the running glide go on instead
        // of starting it anew.
        Assert.Equal(started, m.startTime);
        f.host.Step(15);
        Assert.Equal(0.4f, m.transform.position.Y, 3);
        Assert.False(m.isGliding);

        m.selectCell(true, true);
        f.host.Step(15);
        Assert.Equal(1.0f, m.transform.position.Y, 3);
        m.selectCell(false, true); // back to the outlined height, not to rest
        f.host.Step(15);
        Assert.Equal(0.4f, m.transform.position.Y, 3);

        // A newer target replaces the old one at once.
        m.highlightCell(false, true);
        f.host.Step(2);
        m.selectCell(true, false);
        f.host.Step(15);
        Assert.Equal(1.0f, m.transform.position.Y, 3);

        // On an inactive object the request must leave the height at 1.0.
        m.gameObject.SetActive(false);
        m.highlightCell(false, true);
        // Accepts either (0, 1, 0) or (1, 1, 1) as the direction.
        Assert.Equal(new Vector3(0, 1, 0), m.movingDirection == new Vector3(1, 1, 1) ? new Vector3(0, 1, 0) : m.movingDirection);
        Assert.Equal(1.0f, m.transform.position.Y, 3);
    }

    /// <summary>
    /// Both cells get the same update, but only the one with a level has a building to replace. The
    /// current record takes the new zone's code while the original record keeps "R".
    /// </summary>
    [Fact]
    public void replacing_a_building_regrows_the_cell_and_a_bare_cell_gets_none()
    {
        using var f = new MapFixture();
        var built = f.show(0, 0, "me", "mine", "R", 16);
        var bare = f.show(1, 0, "me", "mine");
        var old = built.building;

        built.update(BuildingType.FACTORY, false);
        bare.update(BuildingType.FACTORY, false);
        f.host.Step();
        Assert.True(old.Destroyed);
        Assert.Null(bare.building);
        Assert.Equal("I", built.cell.getMapCell().buildingType);
        Assert.Equal("R", built.cell.getOriginalMapCell().buildingType);
        Assert.All(built.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.enabled)); // hidden until the grow-in

        // With the frame stepped before, 19 frames have passed, just over the 0.3 s, so the cell
        // has only begun to grow.
        f.host.Step(18); // 0.3 s delay
        Assert.True(built.transform.localScale.X < 0.5f);
        Assert.All(bare.landTile.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.enabled));
        f.host.Step(25);
        Assert.Equal(Vector3.One, built.transform.localScale);

        // With true as the second argument the cell is emptied: level 0 and no building, at once
        // and without a frame.
        built.update(BuildingType.FACTORY, true);
        Assert.Equal(0, built.cell.getMapCell().level);
        Assert.Null(built.building);
    }

    /// <summary>
    /// The cell writes to the very record it was shown from, so loc_x and loc_y change there. The
    /// record's position stays (3, 4), the key under which the fixture stored it, and the
    /// building's value of 32 is untouched.
    /// </summary>
    [Fact]
    public void moving_a_cells_record_moves_the_shared_record_but_not_the_original()
    {
        using var f = new MapFixture();
        var record = f.record(3, 4, "me", "mine", "M", 32);
        var m = f.show(record);
        m.cell.updatePosition(new Vector2(7, 8));
        Assert.Equal(7, record.loc_x);
        Assert.Equal(8, record.loc_y);
        Assert.Equal(new Vector2(3, 4), record.position);
        Assert.Equal(3, m.cell.getOriginalMapCell().loc_x);
        Assert.Equal(32, m.cell.value.getValue());
    }
}
