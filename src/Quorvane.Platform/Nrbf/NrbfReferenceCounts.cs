using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Per record id: how many member references to it a stream holds, counted by a first pass
/// that allocates nothing per record, and whether its record has been read. With the counts the
/// reader keeps an object only while references to it are still to come. Ids live in pages of
/// one byte each, added as ids grow; ids far beyond the bytes read so far go to a dictionary.
/// </summary>
internal sealed class NrbfReferenceCounts
{
    /// <summary>More references than are counted, or counts unknown: the object is kept to the end.</summary>
    public const int Kept = 0x7F;

    private const byte DefinedBit = 0x80;
    private const int PageBits = 12;
    private const int PageSize = 1 << PageBits;

    private readonly NrbfRecordReader reader;
    private readonly bool known;
    private byte[][] pages = new byte[16][];
    private readonly Dictionary<int, byte> sparse = new();

    private NrbfReferenceCounts(NrbfRecordReader reader, bool known)
    {
        this.reader = reader;
        this.known = known;
    }

    /// <summary>Counts the references of a seekable stream and rewinds it; otherwise every object is kept.</summary>
    public static NrbfReferenceCounts For(NrbfRecordReader reader, Stream input)
    {
        if (!input.CanSeek)
            return new NrbfReferenceCounts(reader, known: false);
        var counts = new NrbfReferenceCounts(reader, known: true);
        long start = input.Position;
        new Scan(reader, counts).Run();
        reader.Restart(start);
        return counts;
    }

    /// <summary>References to the id in the whole stream, or <see cref="Kept"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int References(int id) => known ? Get(id) & Kept : Kept;

    /// <summary>
    /// References to an id met for the first time, the one being read included. A record read
    /// before that left the table must not be referred to again: the counts said no reference follows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReferencesOfUnread(int id)
    {
        byte value = Get(id);
        if ((value & DefinedBit) != 0)
            throw new SerializationException($"Record {id} is referred to more often than the stream held when it was counted");
        return known ? value & Kept : Kept;
    }

    /// <summary>Records that the id's record was read; false when it was read before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MarkDefined(int id)
    {
        ref byte slot = ref Slot(id);
        if ((slot & DefinedBit) != 0)
            return false;
        slot |= DefinedBit;
        return true;
    }

    [MethodImpl(Hot)]
    private void AddReference(int id)
    {
        if (id <= 0)
            return; // refused by the second pass
        ref byte slot = ref Slot(id);
        if (slot < Kept)
            slot++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte Get(int id)
    {
        if (sparse.Count > 0 && sparse.TryGetValue(id, out byte value))
            return value;
        int page = id >> PageBits;
        return id > 0 && page < pages.Length && pages[page] is { } bytes ? bytes[id & (PageSize - 1)] : (byte)0;
    }

    // A page is only made for ids below the bytes read so far (writers hand out about one id per
    // record); an id placed once stays where it is.
    [MethodImpl(Hot)]
    private ref byte Slot(int id)
    {
        if (id <= 0)
            throw new SerializationException($"Record id {id} is not positive");
        if (sparse.Count > 0 && sparse.ContainsKey(id))
            return ref CollectionsMarshal.GetValueRefOrNullRef(sparse, id);
        int page = id >> PageBits;
        if (page >= pages.Length || pages[page] == null)
        {
            if (id > reader.Consumed + PageSize)
                return ref CollectionsMarshal.GetValueRefOrAddDefault(sparse, id, out _);
            if (page >= pages.Length)
                Array.Resize(ref pages, Math.Max(page + 1, pages.Length * 2));
            pages[page] = new byte[PageSize];
        }
        return ref pages[page][id & (PageSize - 1)];
    }

    /// <summary>
    /// The first pass: walks the records as the graph reader does, checking their framing and
    /// bounds with the same errors, and counts every member reference.
    /// </summary>
    private sealed class Scan(NrbfRecordReader reader, NrbfReferenceCounts counts)
    {
        // Stored member encodings.
        private const byte Boolean = 0, Int32 = 1, Int64 = 2, StringValue = 3, Reference = 4;

        private const int RecentLayouts = 8;

        private readonly Dictionary<int, byte[]> layouts = new();
        private readonly int[] recentIds = new int[RecentLayouts];
        private readonly byte[][] recentLayouts = new byte[RecentLayouts][];

        [MethodImpl(Hot)]
        public void Run()
        {
            NrbfGraphReader.ReadHeader(reader);
            while (true)
            {
                byte type = reader.ReadByte();
                switch (type)
                {
                    case NrbfGraphReader.BinaryLibrary:
                        reader.ReadInt32();
                        reader.SkipString(NrbfGraphReader.MaxNameBytes);
                        break;
                    case NrbfGraphReader.ClassWithMembersAndTypes: ClassWithMembersAndTypes(); break;
                    case NrbfGraphReader.ClassWithId:
                        int id = reader.ReadInt32();
                        int metadataId = reader.ReadInt32();
                        int recent = metadataId & (RecentLayouts - 1);
                        if (recentIds[recent] != metadataId || recentLayouts[recent] == null)
                        {
                            if (!layouts.TryGetValue(metadataId, out var layout))
                                throw new SerializationException($"Record {id} refers to unknown class metadata {metadataId}");
                            recentIds[recent] = metadataId;
                            recentLayouts[recent] = layout;
                        }
                        Members(recentLayouts[recent]);
                        break;
                    case NrbfGraphReader.BinaryArray: Array(); break;
                    case NrbfGraphReader.MessageEnd: return;
                    default: throw new SerializationException($"Unexpected record type {type}");
                }
            }
        }

        private void ClassWithMembersAndTypes()
        {
            int id = reader.ReadInt32();
            reader.SkipString(NrbfGraphReader.MaxNameBytes);
            int count = NrbfGraphReader.ReadMemberCount(reader);
            for (int i = 0; i < count; i++)
                reader.SkipString(NrbfGraphReader.MaxNameBytes);
            var layout = new byte[count];
            for (int i = 0; i < count; i++)
                layout[i] = reader.ReadByte();
            for (int i = 0; i < count; i++)
            {
                switch ((NrbfBinaryType)layout[i])
                {
                    case NrbfBinaryType.Primitive:
                        layout[i] = (NrbfPrimitiveType)reader.ReadByte() switch
                        {
                            NrbfPrimitiveType.Boolean => Boolean,
                            NrbfPrimitiveType.Int32 => Int32,
                            NrbfPrimitiveType.Int64 => Int64,
                            var other => throw new SerializationException($"Member {i} of class record {id} is stored as primitive {other}"),
                        };
                        break;
                    case NrbfBinaryType.Class:
                        reader.SkipString(NrbfGraphReader.MaxNameBytes);
                        reader.ReadInt32();
                        layout[i] = Reference;
                        break;
                    case NrbfBinaryType.String:
                        layout[i] = StringValue;
                        break;
                    default:
                        throw new SerializationException($"Member {i} of class record {id} has an unsupported type {(NrbfBinaryType)layout[i]}");
                }
            }
            reader.ReadInt32(); // library id
            layouts.TryAdd(id, layout);
            Members(layout);
        }

        [MethodImpl(Hot)]
        private void Members(byte[] layout)
        {
            foreach (byte member in layout)
            {
                switch (member)
                {
                    case Boolean: reader.ReadByte(); break;
                    case Int32: reader.ReadInt32(); break;
                    case Int64: reader.ReadInt64(); break;
                    case StringValue:
                        byte type = reader.ReadByte();
                        if (type == NrbfGraphReader.BinaryObjectString)
                        {
                            reader.ReadInt32();
                            reader.SkipString(int.MaxValue);
                        }
                        else
                        {
                            Value(type);
                        }
                        break;
                    default: Value(reader.ReadByte()); break;
                }
            }
        }

        [MethodImpl(Hot)]
        private void Value(byte type)
        {
            if (type == NrbfGraphReader.MemberReference)
                counts.AddReference(reader.ReadInt32());
            else if (type != NrbfGraphReader.ObjectNull)
                throw new SerializationException($"Expected a reference, found record type {type}");
        }

        [MethodImpl(Hot)]
        private void Array()
        {
            reader.ReadInt32(); // id
            var (width, height) = NrbfGraphReader.ReadArrayShape(reader);
            reader.SkipString(NrbfGraphReader.MaxNameBytes);
            reader.ReadInt32(); // library id
            int total = width * height;
            for (int i = 0; i < total;)
            {
                byte type = reader.ReadByte();
                int nulls = NrbfGraphReader.ReadNulls(reader, type, total - i);
                if (nulls == 0)
                {
                    Value(type);
                    nulls = 1;
                }
                i += nulls;
            }
        }
    }
}
