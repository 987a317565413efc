/*
 * Checks NrbfGraphWriter and NrbfGraphReader against each other and against BinaryFormatter. Most
 * tests build a graph, turn it into bytes with Write or the formatter, read it back and hand both
 * graphs to GraphAssert. Two tests instead lay out records by hand through NrbfRecordWriter, to
 * give the reader layouts such as null runs and records stored out of reference order. In those,
 * ids and member order must be kept consistent by hand, since the values that follow a class
 * record carry no names.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Quorvane.Platform.Nrbf;

namespace Quorvane.Game.Tests.Nrbf;

#pragma warning disable SYSLIB0011 // the binary serialiser is the reference these files must match

public class NrbfGraphTests
{
    /// <summary>
    /// Packs the awkward shapes into one small graph: a and b form a cycle through next, a.back and
    /// shared.other point at themselves, and shared sits in two cells as well as behind a third
    /// leaf. Unset cells and b's unset members supply nulls, and 1L &lt;&lt; 40 does not fit in 32
    /// bits.
    /// </summary>
    private static Node SampleGraph()
    {
        var shared = new Leaf { label = "shared" };
        var a = new Node { name = "a", count = -3, big = long.MinValue, flag = true, cells = new Leaf[3, 2] };
        var b = new Node { name = "bé ✓", count = int.MaxValue, big = 1L << 40, next = a, back = a };
        a.next = b;
        a.back = a;
        shared.other = shared;
        a.cells[0, 0] = shared;
        a.cells[2, 1] = shared;
        a.cells[1, 1] = new Leaf { label = "", other = shared };
        b.cells = new Leaf[20, 20];
        b.cells[19, 19] = new Leaf { label = "corner" };
        return a;
    }

    private static byte[] Write(object root)
    {
        using var stream = new MemoryStream();
        NrbfGraphWriter.Write(stream, root);
        return stream.ToArray();
    }

    private static T Read<T>(byte[] bytes) where T : class => NrbfGraphReader.Read<T>(new MemoryStream(bytes));

    [Fact]
    public void RoundTripKeepsValuesSharedObjectsCyclesAndNulls()
    {
        var graph = SampleGraph();
        var back = Read<Node>(Write(graph));
        GraphAssert.Equivalent(graph, back);
        // These follow from the sample: a.back is a, and a.next.next leads through b back to a.
        Assert.Same(back, back.back);
        Assert.Same(back, back.next.next);
        Assert.Same(back.cells[0, 0], back.cells[2, 1]);
    }

    [Fact]
    public void BinaryFormatterReadsOurFiles()
    {
        var graph = SampleGraph();
        var back = new BinaryFormatter().Deserialize(new MemoryStream(Write(graph)));
        GraphAssert.Equivalent(graph, back);
    }

    [Fact]
    public void WeReadBinaryFormatterFiles()
    {
        var graph = SampleGraph();
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        GraphAssert.Equivalent(graph, Read<Node>(stream.ToArray()));
    }

    [Fact]
    public void SameBytesAsBinaryFormatter()
    {
        var graph = SampleGraph();
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        Assert.Equal(Convert.ToHexString(stream.ToArray()), Convert.ToHexString(Write(graph)));
    }

    [Fact]
    public void ObjectsReferredToOftenOrLongAfterTheirRecordAreKept()
    {
        // One leaf in 400 cells (more references than are counted), and every node of a long
        // chain pointing back at the head, whose record comes first.
        var shared = new Leaf { label = "shared" };
        var head = new Node { name = "head", cells = new Leaf[20, 20] };
        // Row by row: 0 lands in [0,0], 20 in [1,0] and 399 in [19,19].
        foreach (int i in Enumerable.Range(0, 400))
            head.cells[i / 20, i % 20] = shared;
        var node = head;
        // The right-hand assignment links the new node to the old one before node moves on to it,
        // so each pass appends at the end.
        for (int i = 0; i < 3_000; i++)
            node = node.next = new Node { name = "n" + i, back = head, cells = new Leaf[1, 1] { { shared } } };
        byte[] bytes = Write(head);

        // The same bytes are read once from a seekable stream and once from one that reports it
        // cannot seek; both must give the same graph.
        foreach (var stream in new Stream[] { new MemoryStream(bytes), new ForwardOnlyStream(bytes) })
        {
            var back = NrbfGraphReader.Read<Node>(stream);
            GraphAssert.Equivalent(head, back);
            var leaf = back.cells[0, 0];
            int count = 0;
            for (var n = back.next; n != null; n = n.next, count++)
            {
                Assert.Same(back, n.back);
                Assert.Same(leaf, n.cells[0, 0]);
            }
            // The walk starts at back.next, so the head is not counted.
            Assert.Equal(3_000, count);
            Assert.All(back.cells.Cast<Leaf>(), cell => Assert.Same(leaf, cell));
        }
    }

    [Fact]
    public void NullRunsInArraysMayCrossRows()
    {
        // A 3 x 3 array as other writers store runs of nulls: a leaf, 3 nulls, the same leaf, 4 nulls.
        string library = typeof(Leaf).Assembly.FullName;
        var stream = new MemoryStream();
        var w = new NrbfRecordWriter(stream);
        // The root has id 1 and the library id 2; the class and member descriptions below cite
        // that 2.
        w.WriteHeader(1);
        w.WriteLibrary(2, library);
        w.WriteClassWithMembersAndTypes(1, typeof(Node).FullName,
        [
            new("name", NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0),
            new("count", NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32, null, 0),
            new("big", NrbfBinaryType.Primitive, NrbfPrimitiveType.Int64, null, 0),
            new("flag", NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean, null, 0),
            new("next", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Node).FullName, 2),
            new("back", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Node).FullName, 2),
            new("cells", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Leaf[,]).FullName, 2),
        ], 2);
        // Values follow in the order of the members above: name null, count 5, big 6, flag true,
        // next and back null, cells a reference to array 3.
        w.WriteNull();
        w.WriteInt32(5);
        w.WriteInt64(6);
        w.WriteBoolean(true);
        w.WriteNull();
        w.WriteNull();
        w.WriteReference(3);
        w.WriteRectangularClassArray(3, [3, 3], typeof(Leaf).FullName, 2);
        // Leaf 4 has not been stored yet; its record follows the array, so the reader has to fill
        // the cells later.
        w.WriteReference(4);
        // The next bytes go straight to the stream, so the writer's buffered output must be
        // flushed first or the records would land out of order.
        w.Flush();
        stream.Write([13, 3]); // ObjectNullMultiple256
        // Three nulls after index 0 cover [0,1], [0,2] and [1,0], crossing into the second row, so
        // this reference is index 4, cell [1,1].
        w.WriteReference(4);
        w.Flush();
        // Here the count takes four little-endian bytes, where the shorter record above has one.
        // The totals are 1 + 3 + 1 + 4 = 9 cells, exactly the array.
        stream.Write([14, 4, 0, 0, 0]); // ObjectNullMultiple
        w.WriteClassWithMembersAndTypes(4, typeof(Leaf).FullName,
        [
            new("label", NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0),
            new("other", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Leaf).FullName, 2),
        ], 2);
        w.WriteString(5, "leaf");
        w.WriteNull();
        w.WriteMessageEnd();
        w.Flush();

        var node = Read<Node>(stream.ToArray());
        Assert.Equal((5, 6L, true), (node.count, node.big, node.flag));
        var leaf = node.cells[0, 0];
        Assert.Equal("leaf", leaf.label);
        Assert.Same(leaf, node.cells[1, 1]);
        for (int i = 0; i < 9; i++)
        {
            if (i != 0 && i != 4)
                Assert.Null(node.cells[i / 3, i % 3]);
        }
    }

    [Fact]
    public void RecordsMayComeInAnotherOrderThanTheirReferences()
    {
        string library = typeof(Node).Assembly.FullName;
        var stream = new MemoryStream();
        var w = new NrbfRecordWriter(stream);
        // Writes one Node's seven values in the order the class record declares them. A next or
        // back of 0 stands for null, nameId is used only when there is a name, and cells is null
        // throughout.
        void Members(string name, int nameId, int next, int back)
        {
            if (name == null)
                w.WriteNull();
            else
                w.WriteString(nameId, name);
            w.WriteInt32(0);
            w.WriteInt64(0);
            w.WriteBoolean(false);
            if (next == 0) w.WriteNull(); else w.WriteReference(next);
            if (back == 0) w.WriteNull(); else w.WriteReference(back);
            w.WriteNull();
        }
        w.WriteHeader(1);
        w.WriteLibrary(2, library);
        w.WriteClassWithMembersAndTypes(1, typeof(Node).FullName,
        [
            new("name", NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0),
            new("count", NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32, null, 0),
            new("big", NrbfBinaryType.Primitive, NrbfPrimitiveType.Int64, null, 0),
            new("flag", NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean, null, 0),
            new("next", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Node).FullName, 2),
            new("back", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Node).FullName, 2),
            new("cells", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Leaf[,]).FullName, 2),
        ], 2);
        // The root points at 3 through next and at 4 through back; 3 in turn points at 5.
        Members(null, 0, 3, 4);
        w.WriteClassWithId(4, 1); // referred to second, stored first
        Members("four", 6, 0, 0);
        // Id 3 takes its member layout from record 1, as 4 and 5 do, so only values follow.
        w.WriteClassWithId(3, 1);
        Members("three", 7, 5, 0);
        w.WriteClassWithId(5, 1);
        Members("five", 8, 0, 0);
        w.WriteMessageEnd();
        w.Flush();

        var node = Read<Node>(stream.ToArray());
        Assert.Equal(("three", "four", "five"), (node.next.name, node.back.name, node.next.next.name));
    }

    /// <summary>A stream that cannot seek, as from a pipe.</summary>
    private sealed class ForwardOnlyStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// A reader that asks CanSeek must take its non-seeking path, while Read still serves the
        /// bytes from memory.
        /// </summary>
        public override bool CanSeek => false;
    }

    [Fact]
    public void LongAndManyStringsMatchTheBinarySerialiser()
    {
        // Strings larger than the writer's buffer and strings that straddle its boundary.
        var head = new Node { name = new string('é', 70_000), cells = new Leaf[1, 1] };
        // The name above takes 140,000 bytes in UTF-8, two for each 'é'; this label takes 200,000,
        // one for each 'x'.
        head.cells[0, 0] = new Leaf { label = new string('x', 200_000) };
        var node = head;
        // The digits in the name grow with i, so record lengths vary and buffer ends fall at
        // different places within them.
        for (int i = 0; i < 5_000; i++)
            node = node.next = new Node { name = "node ✓ " + i, count = i };

        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, head);
        byte[] ours = Write(head);
        Assert.Equal(stream.ToArray(), ours);
        GraphAssert.Equivalent(head, Read<Node>(ours));
    }
}
