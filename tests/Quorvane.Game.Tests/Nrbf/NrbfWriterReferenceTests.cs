/*
 * Compares NrbfGraphWriter's output byte for byte with ReferenceGraphWriter's and
 * BinaryFormatter's. A theory passes a name, Graph builds the matching graph, and all three
 * writers serialise that same instance, so differences in ids, order or string sharing show up.
 * Further tests check that one save does not influence the next, and that graphs the reference
 * refuses are refused with the same message. PlayedChain supplies long save histories and relies
 * on the host created for the test.
 */
using Quorvane.Engine;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Quorvane.Game.Tests.puzzle;
using Quorvane.Platform.Nrbf;

namespace Quorvane.Game.Tests.Nrbf;

#pragma warning disable SYSLIB0011 // the binary serialiser is the second reference these files must match

/// <summary>The graph writer's bytes against the reference writer's and the binary serialiser's, over real save graphs.</summary>
public class NrbfWriterReferenceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each has its own host and
    /// cleans up after it. The existence check avoids the exception Directory.Delete throws when
    /// there is no such directory.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(host.DataDir))
            Directory.Delete(host.DataDir, true);
    }

    private static byte[] Write(object root)
    {
        using var stream = new MemoryStream();
        NrbfGraphWriter.Write(stream, root);
        return stream.ToArray();
    }

    private static byte[] Formatter(object root)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, root);
        return stream.ToArray();
    }

    /// <summary>
    /// A board played for <paramref name="snapshots"/> snapshots: new buildings, moves, undos that
    /// point back, deletes and pauses; the tiles' levels are shared between the snapshots' copies.
    /// </summary>
    private Floppy PlayedChain(int snapshots, int seed)
    {
        // A fixed seed makes the random choices repeatable. The first snapshot is made before the
        // loop, which adds one per pass, so the chain has as many links as asked for.
        var random = new Random(seed);
        var board = BoardFixture.Empty();
        Floppy last = new Floppy(null, false);
        for (int i = 1; i < snapshots; i++)
        {
            host.Step(1, 0.37f);
            var cell = board[random.Next(4), random.Next(4)];
            // The order of the tests decides overlaps: 650 divides by 50 and 13 and takes the
            // first branch, 221 divides by 13 and 17 and takes the second. Odd numbers left over
            // add a snapshot without touching the cell; even ones, such as 2, change it first.
            if (i % 50 == 0)
                last = new Floppy(last, true);
            else if (i % 13 == 0)
                last = new Floppy(last, board, false, random.Next(6789).ToString(), Floppy.getLastPlayerMove(last, true));
            else if (i % 17 == 0)
                last = new Floppy(last, board, true, "ü" + i, null);
            else if (i % 2 == 1)
                last = new Floppy(last, board, new SecureInt(random.Next(4)));
            else
            {
                // An occupied cell is cleared about one time in three. Otherwise it gets a tile
                // worth 2L << 0 to 2L << 10, that is 2 to 2,048.
                if (cell.isOccupied() && random.Next(3) == 0)
                    cell.clearTile();
                else
                    cell.setTile(new Tile(cell, BuildingType.get("RFIM"[random.Next(4)].ToString()), new SecureInt(2L << random.Next(11))));
                // A cell just cleared has no tile to read a value from, so 2 is passed instead.
                last = new Floppy(last, board, cell.position, cell.isOccupied() ? cell.tile.value : new SecureInt(2));
            }
            if (random.Next(5) == 0)
                last.sent = true;
        }
        return last;
    }

    public static TheoryData<string> Graphs() =>
        ["short chain", "played chain", "chain of 4,000", "one snapshot", "user save v1", "user save v2", "user save v3", "user save, nulls", "user save, long and non-ASCII", "nodes and leaves", "wide array"];

    /// <summary>
    /// Graphs are built here and not in the theory data because PlayedChain needs the instance's
    /// host. A name added to Graphs needs an arm here, or the test ends in the ArgumentException.
    /// </summary>
    private object Graph(string name) => name switch
    {
        "short chain" => new LocalSaveGameV1x0(SaveGameManagerTests.SampleChain(), new SecureInt(10), new SecureInt(8)),
        "played chain" => new LocalSaveGameV1x0(PlayedChain(300, 1), new SecureInt(4096), new SecureInt(512)),
        // Past the writer's buffers, so records straddle every flush.
        "chain of 4,000" => new LocalSaveGameV1x0(PlayedChain(4_000, 2), new SecureInt(long.MaxValue), new SecureInt(-1)),
        "one snapshot" => new LocalSaveGameV1x0(new Floppy(null, true), null, new SecureInt(0)),
        "user save v1" => new UserDataV1x0 { userID = "U1", email = "a@b.example", deviceToken = "tok" },
        "user save v2" => new UserDataV2x0 { userID = "U2", localLoginID = "L2", email = "c@d.example", deviceToken = "t2" },
        "user save v3" => new UserDataV3x0("U3", "L3", "e@f.example", "v1:protected+token/=", "C77"),
        "user save, nulls" => new UserDataV3x0(null, null, null, null, null),
        "user save, long and non-ASCII" => new UserDataV3x0(new string('x', 300), "Łódź ✓ 東京 😀", new string('é', 70_000), "", new string('q', 2_000_000)),
        "nodes and leaves" => Nodes(),
        // Thousands of objects queued at once, while the queue has already wrapped around.
        "wide array" => Wide(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Both nodes use the same literal "a", and a leaf's label reuses a.name. It is one string
    /// object, so it is stored once and referred to afterwards.
    /// </summary>
    private static Node Nodes()
    {
        var shared = new Leaf { label = "shared" };
        var a = new Node { name = "a", count = -3, big = long.MinValue, flag = true, cells = new Leaf[3, 2] };
        var b = new Node { name = "a", count = int.MaxValue, big = 1L << 40, next = a, back = a, cells = new Leaf[20, 20] };
        a.next = b;
        a.back = a;
        shared.other = shared;
        a.cells[0, 0] = shared;
        a.cells[2, 1] = shared;
        a.cells[1, 1] = new Leaf { label = a.name, other = shared };
        b.cells[19, 19] = new Leaf { label = "corner", other = new Leaf() };
        return a;
    }

    /// <summary>
    /// Of the 3,500 cells 500 are null, 600 hold the shared leaf and 2,400 a new one. The literal
    /// "w" is one object throughout, while "w" + x makes a fresh string each time, so equal texts
    /// still get separate ids.
    /// </summary>
    private static Node Wide()
    {
        var root = Nodes();
        var wide = new Leaf[70, 50];
        for (int x = 0; x < 70; x++)
            for (int y = 0; y < 50; y++)
                wide[x, y] = (x * 50 + y) % 7 == 0 ? null : (x + y) % 5 == 0 ? root.cells[0, 0] : new Leaf { label = y % 3 == 0 ? "w" : "w" + x };
        // Replaces the link from b back to the root; back = root closes a longer cycle in its
        // place.
        root.next.next = new Node { name = "wide", cells = wide, back = root };
        return root;
    }

    [Theory]
    [MemberData(nameof(Graphs))]
    public void SameBytesAsTheReferenceWriterAndTheBinarySerialiser(string name)
    {
        object graph = Graph(name);
        byte[] ours = Write(graph);
        Assert.Equal(ReferenceGraphWriter.Write(graph), ours);
        Assert.Equal(Formatter(graph), ours);
    }

    [Fact]
    public void SavingTheSameGraphTwiceGivesTheSameBytes()
    {
        // The second save starts from the first one's sizes.
        var save = new LocalSaveGameV1x0(PlayedChain(2_000, 3), new SecureInt(1), new SecureInt(2));
        byte[] first = Write(save);
        // A small save between two large ones shows whether sizes kept from one graph leak into
        // the bytes of another.
        var small = new UserDataV3x0("U", null, null, null, null);
        Assert.Equal(ReferenceGraphWriter.Write(small), Write(small));
        Assert.Equal(first, Write(save));
    }

    public static TheoryData<string> Refused() => ["wrong class in a field", "wrong class in an array", "unpaired surrogate"];

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusesWhatTheReferenceRefuses(string name)
    {
        var chain = SaveGameManagerTests.SampleChain();
        object graph = chain;
        switch (name)
        {
            case "wrong class in a field":
                // The root and its next are exact Nodes, so the refusal comes only when the second
                // object's next field is checked.
                graph = new Node { next = new Node { next = new DerivedNode() } };
                break;
            case "wrong class in an array":
                var leaves = new Node { cells = new Leaf[2, 2] };
                leaves.cells[1, 0] = new DerivedLeaf();
                graph = leaves;
                break;
            case "unpaired surrogate":
                // A high surrogate with no low one after it has no UTF-8 form, so strict encoding
                // throws.
                chain.previousDisc.blah = "ok \ud800";
                break;
        }
        var expected = Record.Exception(() => ReferenceGraphWriter.Write(graph));
        var actual = Record.Exception(() => Write(graph));
        Assert.NotNull(expected);
        Assert.NotNull(actual);
        // The strict encoder throws EncoderFallbackException, which derives from
        // ArgumentException, so that case accepts the base type. The messages must still be equal.
        Assert.IsAssignableFrom(expected is SerializationException ? typeof(SerializationException) : typeof(ArgumentException), actual);
        Assert.Equal(expected.Message, actual.Message);
    }

    [Serializable]
    public class DerivedNode : Node { }

    [Serializable]
    public class DerivedLeaf : Leaf { }
}
