/*
 * Checks how a challenge turns its lists of map cells into positions: membership in the contested
 * land, each side's start location, and the size, anchor and city of the grid a viewer gets. Both
 * tests run on hand-built challenges. The second keeps one challenge and changes it step by step,
 * so each result depends on the edits before it.
 */
using System.Numerics;
using Quorvane.Lambda.Model;

namespace Quorvane.Game.Tests.map;

public class ChallengeGeometryTests
{
    static List<MapCell> Cells(params (float x, float y)[] ps) => ps.Select(p => new MapCell { loc_x = p.x, loc_y = p.y }).ToList();

    [Fact]
    public void contested_positions_match_on_both_axes_and_start_locations_take_the_cell_lowest_on_both()
    {
        // The cell (5, 7) is listed twice on purpose. Both 5 and 3 occur as coordinates, but never
        // in one cell, so (5, 3) must not match.
        var c = new Challenge { challengedMapCells = Cells((5, 7), (5, 7), (6, 3)) };
        Assert.True(c.containsPositionInChallengedMapCells(5, 7));
        Assert.False(c.containsPositionInChallengedMapCells(5, 3));

        var square = new List<(float, float)>();
        for (int x = 13; x >= 10; x--)
            for (int y = 20; y < 24; y++)
                square.Add((x, y));
        c.attackerMapCells = Cells(square.ToArray());
        // The square is listed from x = 13 downwards, so its lowest cell (10, 20) is not the
        // first. One is added per axis, giving (11, 21).
        Assert.Equal(new Vector2(11, 21), c.calculateStartLocation(true));
        // A cell lower on one axis only does not replace the first.
        c.defenderMapCells = Cells((0, 1), (1, 0));
        Assert.Equal(new Vector2(1, 2), c.calculateStartLocation(false));
    }

    [Fact]
    public void a_side_with_land_is_shown_its_land_and_anyone_else_the_contested_land_in_the_defenders_city()
    {
        using var f = new MapFixture();
        f.data.gridSize = 4;
        var c = new Challenge
        {
            challengeID = "c1", attackerID = MapFixture.ME, defenderID = "ann", attackerCityID = "war", defenderCityID = "ea",
            attackerGridSize = 5, defenderGridSize = 3, challengedMapCells = Cells((5, 7), (6, 3)),
            attackerMapCells = Cells((2, 2), (2, 3)), defenderMapCells = new List<MapCell>(),
        };
        c.calculateChallengeGrid(f.mgr, out int size, out Vector2 target, out string city);
        Assert.Equal((5, new Vector2(3, 3), "war"), (size, target, city));

        // The attacker without recorded land falls through to the contested land (minima per axis).
        c.attackerMapCells.Clear();
        c.calculateChallengeGrid(f.mgr, out size, out target, out city);
        Assert.Equal((4, new Vector2(6, 4), "ea"), (size, target, city));

        // The positions the challenge affects count too.
        f.mgr.challengeAffectedPositionMap["c1"] = new List<Vector2> { new Vector2(4, 9) };
        c.calculateChallengeGrid(f.mgr, out size, out target, out city);
        // The lowest x is now 4 from the affected position and the lowest y still 3 from (6, 3).
        Assert.Equal(new Vector2(5, 4), target);

        c.attackerID = "bob";
        c.defenderID = MapFixture.ME;
        c.defenderMapCells = Cells((8, 8));
        c.calculateChallengeGrid(f.mgr, out size, out target, out city);
        Assert.Equal((3, new Vector2(9, 9), "ea"), (size, target, city));
    }
}
