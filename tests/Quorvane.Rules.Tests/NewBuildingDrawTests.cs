/*
 * Checks that NewBuildingDraw.Draw turns a seed, a position and a number of free cells into the
 * recorded index and level, so the same inputs must keep giving the same draw.
 */
using Quorvane.Tests.Shared;

namespace Quorvane.Rules.Tests;

public class NewBuildingDrawTests
{
    public static TheoryData<string> Draws() => RuleTable.Names("new-buildings", "draws", "draws");

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_draw_gives_the_shared_table(string row)
    {
        var r = RuleTable.Row("new-buildings", "draws", "draws", row);
        Assert.Equal((r.GetProperty("freeIndex").GetInt32(), r.GetProperty("level").GetInt32()),
            NewBuildingDraw.Draw(r.GetProperty("seed").GetInt64(), r.GetProperty("position").GetInt32(), r.GetProperty("freeCells").GetInt32()));
    }
}
