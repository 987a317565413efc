/*
 * Pins down the generator that picks the cell and level of a new building. A draw depends on the
 * seed, the position in the game and the number of free cells, so the client can match the backend
 * row by row. The position comes from the Floppy chain, which the second test builds by hand.
 */
using System.Numerics;
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.puzzle;

public class NewBuildingDrawTests
{
    /// <summary>The table the backend's generator is tested against too.</summary>
    public static TheoryData<long, int, int, int, int> Table()
    {
        var data = new TheoryData<long, int, int, int, int>();
        // Read from the build output folder, so the fixture has to be copied there.
        var file = Path.Combine(AppContext.BaseDirectory, "fixtures", "new-buildings", "draws.json");
        foreach (var row in JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("draws").EnumerateArray())
            data.Add(row.GetProperty("seed").GetInt64(), row.GetProperty("position").GetInt32(), row.GetProperty("freeCells").GetInt32(),
                row.GetProperty("freeIndex").GetInt32(), row.GetProperty("level").GetInt32());
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_generator_gives_the_shared_table(long seed, int position, int freeCells, int freeIndex, int level) =>
        Assert.Equal((freeIndex, level), NewBuildingDraw.draw(seed, position, freeCells));

    [Fact]
    public void The_position_counts_the_records_of_the_chain_but_not_its_pauses()
    {
        using var host = new HeadlessHost();
        var board = BoardFixture.Board("2 0 0 0", "0 0 0 0", "0 0 0 0", "0 0 0 0");
        var chain = new Floppy(null, false);
        Assert.Equal(0, NewBuildingDraw.position(chain));
        chain = new Floppy(chain, board, new Vector2(0, 0), new SecureInt(2));
        chain = new Floppy(chain, board, new SecureInt(1));
        chain = new Floppy(chain, true);
        chain = new Floppy(chain, board, false, "12", null);
        // Five discs are linked: the starting one and the pause don't count, which leaves 3.
        Assert.Equal(3, NewBuildingDraw.position(chain));
    }
}
