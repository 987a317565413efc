/*
 * Pins the spiral walk that lays out the map: the order of its offsets, the number of steps for a
 * given extent, and what is placed at each position. The three are tested apart, as plain
 * functions that need no host.
 */
using System.Numerics;
using Quorvane.Map;

namespace Quorvane.Game.Tests.map;

public class MapSpiralTests
{
    [Fact]
    public void the_spiral_turns_at_the_corners_ring_by_ring()
    {
        var expected = new[] { (0, 0), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1), (2, -1), (2, 0), (2, 1), (2, 2), (1, 2) };
        var walked = MapSpiral.offsets(expected.Length).Select(v => ((int)v.X, (int)v.Y)).ToArray();
        Assert.Equal(expected, walked);

        // A full square of side 2k visits every cell of it once.
        var square = MapSpiral.offsets(36).ToList();
        // For 36 steps the side is 6. The walk goes to the positive side first, so the square is
        // not centred: it spans -2 to 3.
        Assert.Equal(36, square.Distinct().Count());
        Assert.All(square, v => Assert.InRange(v.X, -2, 3));
    }

    [Theory]
    [InlineData(0, 0, -5, 5, -5, 5, 100)]      // 2 x 5 = 10 per side
    [InlineData(0, 0, -3, 9, -1, 1, 324)]      // the farther edge decides: 2 x 9
    [InlineData(0, 0, -100, 100, -2, 2, 2500)] // capped at 50 x 50
    public void the_walk_covers_twice_the_widest_reach_capped_at_fifty(float cx, float cy, float minX, float maxX, float minY, float maxY, int steps)
    {
        // Steps are the square of twice the farthest reach from the centre: 2 x 9 = 18 per side
        // gives 324, and 200 per side is cut to 50, giving 2500.
        Assert.Equal(steps, MapSpiral.steps(new Vector2(cx, cy), minX, maxX, minY, maxY));
    }

    [Theory]
    [InlineData(0, 0, MapSpiral.Fill.Cell)]
    [InlineData(10, 10, MapSpiral.Fill.Cell)]   // on the extent's edge
    [InlineData(11, 0, MapSpiral.Fill.Blank)]   // just outside
    [InlineData(40, -30, MapSpiral.Fill.Blank)] // 30 past the edge
    [InlineData(41, 0, MapSpiral.Fill.Nothing)]
    [InlineData(0, -32, MapSpiral.Fill.Nothing)]
    public void land_inside_the_extent_blank_tiles_up_to_thirty_beyond_then_nothing(float x, float y, MapSpiral.Fill fill)
    {
        // With an extent of -1 to 10 and a limit of 30, blank tiles end at 40 on the high side and
        // at -31 on the low side, so 41 and -32 get nothing.
        Assert.Equal(fill, MapSpiral.classify(new Vector2(x, y), -1, 10, -1, 10, MapManager.blankCellEdgeLimit));
    }
}
