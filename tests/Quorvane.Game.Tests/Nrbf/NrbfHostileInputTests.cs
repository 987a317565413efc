/*
 * Feeds malformed streams to NrbfGraphReader and unsupported or very large graphs to the reader
 * and writer, and checks how they respond. Craft wraps hand-written records in a valid header,
 * library record and end, so a case differs from a good stream only in its body. HostileStreams
 * collects these cases for a theory, and Rejected runs the read, requiring a
 * SerializationException and a bound on allocation. The last tests cover truncated input, the
 * reader's array limit, classes the writer refuses and chains too long for recursion.
 */
using System.Runtime.Serialization;
using Quorvane.Platform.Nrbf;

namespace Quorvane.Game.Tests.Nrbf;

/// <summary>Damaged, foreign and hostile streams fail with SerializationException, quickly and without large allocations.</summary>
public class NrbfHostileInputTests
{
    private static readonly string Library = typeof(Leaf).Assembly.FullName;
    /// <summary>
    /// With OtherMember this describes Leaf in full; library id 2 in OtherMember matches the
    /// library record Craft writes.
    /// </summary>
    private static readonly NrbfMemberType LabelMember = new("label", NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0);
    private static readonly NrbfMemberType OtherMember = new("other", NrbfBinaryType.Class, NrbfPrimitiveType.None, typeof(Leaf).FullName, 2);

    /// <summary>
    /// Ids 1 and 2 are taken here, for the root and the library, so a body must give its root
    /// record id 1 and start other ids at 3. The inner using disposes the writer before ToArray, so
    /// buffered records have reached the stream by then.
    /// </summary>
    private static byte[] Craft(Action<NrbfRecordWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = new NrbfRecordWriter(stream))
        {
            writer.WriteHeader(1);
            writer.WriteLibrary(2, Library);
            body(writer);
            writer.WriteMessageEnd();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Assert.Throws accepts exactly SerializationException, not a derived type, so an
    /// end-of-stream or cast error fails the test. The bound is 16 &lt;&lt; 20, or 16,777,216
    /// bytes; shift binds tighter than the comparison. The per-thread counter leaves out tests
    /// running in parallel, but includes the cost of the exception itself.
    /// </summary>
    private static void Rejected<T>(byte[] bytes) where T : class
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SerializationException>(() => NrbfGraphReader.Read<T>(new MemoryStream(bytes)));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 16 << 20, $"rejecting the stream allocated {allocated} bytes");
    }

    public static TheoryData<string, byte[]> HostileStreams()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "userID=1;email=a@b"u8.ToArray() },
            { "string root", Craft(w => w.WriteString(1, "just a string")) },
            { "another class", Craft(w => w.WriteClassWithMembersAndTypes(1, typeof(OtherNode).FullName, [LabelMember], 2)) },
            {
                "member of the wrong kind",
                Craft(w =>
                {
                    // The stream agrees with itself, an Int32 declared and an Int32 stored, but
                    // Leaf.label is a string.
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName,
                        [new("label", NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32, null, 0), OtherMember], 2);
                    w.WriteInt32(7);
                    w.WriteNull();
                })
            },
            {
                "missing member",
                Craft(w =>
                {
                    // The record describes label alone, so nothing in the stream accounts for
                    // Leaf.other.
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember], 2);
                    w.WriteNull();
                })
            },
            {
                "reference to a record that never comes",
                Craft(w =>
                {
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember, OtherMember], 2);
                    w.WriteNull();
                    // No record carries id 99, which can only be known once the stream has ended.
                    w.WriteReference(99);
                })
            },
            {
                "member pointing at a string instead of a class",
                Craft(w =>
                {
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember, OtherMember], 2);
                    w.WriteString(3, "label");
                    // Id 3 exists but belongs to the string just written, while other needs a
                    // Leaf.
                    w.WriteReference(3);
                })
            },
            {
                "string id used twice",
                Craft(w =>
                {
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember, OtherMember], 2);
                    w.WriteString(3, "a");
                    w.WriteReference(4);
                    w.WriteClassWithId(4, 1);
                    // Id 3 already names the root's label, so this second string would make a
                    // reference to 3 ambiguous.
                    w.WriteString(3, "b");
                    w.WriteNull();
                })
            },
            {
                "class record twice",
                Craft(w =>
                {
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember, OtherMember], 2);
                    w.WriteNull();
                    w.WriteReference(3);
                    w.WriteClassWithId(3, 1);
                    w.WriteNull();
                    w.WriteNull();
                    // The repeated record is well formed; the fault lies in reusing id 3 after its
                    // object is complete.
                    w.WriteClassWithId(3, 1);
                    w.WriteNull();
                    w.WriteNull();
                })
            },
            {
                "library used as a string",
                Craft(w =>
                {
                    w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember, OtherMember], 2);
                    // Id 2 is the library record from Craft, so it resolves to something that is
                    // not a string.
                    w.WriteReference(2);
                    w.WriteNull();
                })
            },
        };

        // A string whose length prefix claims 2 GB.
        var prefix = new MemoryStream();
        // Craft is not used because the stream has to stop right after the class record, where the
        // root's label value is due.
        using (var w = new NrbfRecordWriter(prefix))
        {
            w.WriteHeader(1);
            w.WriteLibrary(2, Library);
            w.WriteClassWithMembersAndTypes(1, typeof(Leaf).FullName, [LabelMember, OtherMember], 2);
        }
        // A string record (6) with id 3, then the length: four bytes of 0xFF give 28 one bits and
        // 0x07 adds three more, making 2,147,483,647. One byte of text follows, so a buffer sized
        // from the prefix would break the allocation bound.
        data.Add("2 GB string", [.. prefix.ToArray(), 6, 3, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'x']);

        // A rectangular array that claims 2^15 x 2^15 elements and holds none.
        data.Add("absurd array size", Craft(w =>
        {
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
            w.WriteNull();
            w.WriteInt32(0);
            w.WriteInt64(0);
            w.WriteBoolean(false);
            w.WriteNull();
            w.WriteNull();
            w.WriteReference(3);
            // That is 2^30 references, about 8 GB in a 64-bit process, so the size has to be
            // refused before the array is created.
            w.WriteRectangularClassArray(3, [1 << 15, 1 << 15], typeof(Leaf).FullName, 2);
        }));
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileStreams))]
    public void HostileStreamsAreRejected(string name, byte[] bytes)
    {
        Assert.NotNull(name);
        // This case has a Node at its root. Read as a Leaf it would fail on the class name and
        // never reach the array size.
        if (name == "absurd array size")
            Rejected<Node>(bytes);
        else
            Rejected<Leaf>(bytes);
    }

    [Fact]
    public void EveryTruncationIsRejected()
    {
        var graph = new Node { name = "n", next = new Node { name = "m" }, cells = new Leaf[2, 2] };
        graph.cells[1, 0] = new Leaf { label = "l" };
        var stream = new MemoryStream();
        NrbfGraphWriter.Write(stream, graph);
        byte[] whole = stream.ToArray();
        // Runs from the empty stream to one that lacks only its last byte; the full length is left
        // out because it is valid.
        for (int length = 0; length < whole.Length; length++)
            Rejected<Node>(whole[..length]);
    }

    [Fact]
    public void ArraysAboveTheLimitAreRejected()
    {
        var graph = new Node { cells = new Leaf[300, 300] };
        var stream = new MemoryStream();
        NrbfGraphWriter.Write(stream, graph);
        // The writer accepts 300 x 300, or 90,000 cells, so the limit is the reader's. Checking
        // the message tells this refusal apart from other SerializationExceptions.
        var error = Assert.Throws<SerializationException>(() => NrbfGraphReader.Read<Node>(new MemoryStream(stream.ToArray())));
        Assert.Contains("too large", error.Message);
    }

    [Fact]
    public void UnsupportedClassesAreNotWritten()
    {
        Assert.Throws<SerializationException>(() => NrbfGraphWriter.Write(new MemoryStream(), new WithUnsupportedField()));
        Assert.Throws<SerializationException>(() => NrbfGraphWriter.Write(new MemoryStream(), new List<int>()));
    }

    /// <summary>
    /// Writes from the tail, so the whole chain hangs off the root through back, one object deep
    /// per node; a method calling itself per node would risk overflowing the stack at 200,000.
    /// </summary>
    [Fact]
    public void LongChainsNeedNoRecursion()
    {
        const int length = 200_000;
        var head = new Node { name = "0" };
        var tail = head;
        for (int i = 1; i < length; i++)
        {
            var node = new Node { name = i.ToString(), back = tail };
            tail.next = node;
            tail = node;
        }
        var stream = new MemoryStream();
        NrbfGraphWriter.Write(stream, tail);
        stream.Position = 0;

        var read = NrbfGraphReader.Read<Node>(stream);
        // Starts at 1 because the loop counts steps between nodes: 199,999 steps join 200,000
        // nodes.
        int count = 1;
        for (var node = read; node.back != null; node = node.back)
        {
            Assert.Same(node, node.back.next);
            count++;
        }
        Assert.Equal(length, count);
    }
}
