using System.Buffers.Binary;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    // The common case inline: a positive id on a page that exists, with no far ids around.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Slot(int id)
    {
        int page = id >> PageBits;
        if (id > 0 && sparse.Count == 0 && (uint)page < (uint)pages.Length && pages[page] is { } bytes)
            return ref bytes[id & (PageSize - 1)];
        return ref SlotElsewhere(id);
    }

    // A page is only made for ids below the bytes read so far (writers hand out about one id per
    // record); an id placed once stays where it is.
    private ref byte SlotElsewhere(int id)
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
        // Records up to this size, with up to MaxFound references, take the fast path.
        private const int Window = 4096;
        private const int MaxFound = 256;

        private readonly int[] found = new int[MaxFound];

        private readonly Dictionary<int, byte[]> layouts = new();
        private readonly int[] recentIds = new int[RecentLayouts];
        private readonly byte[][] recentLayouts = new byte[RecentLayouts][];

        [MethodImpl(Hot)]
        public void Run()
        {
            NrbfFraming.ReadHeader(reader);
            while (true)
            {
                reader.Prefetch(Window);
                if (RecordInWindow())
                    continue;
                byte type = reader.ReadByte();
                switch (type)
                {
                    case NrbfFraming.BinaryLibrary:
                        reader.ReadInt32();
                        reader.SkipString(NrbfFraming.MaxNameBytes);
                        break;
                    case NrbfFraming.ClassWithMembersAndTypes: ClassWithMembersAndTypes(); break;
                    case NrbfFraming.ClassWithId:
                        int id = reader.ReadInt32();
                        Members(Layout(id, reader.ReadInt32()));
                        break;
                    case NrbfFraming.BinaryArray: Array(); break;
                    case NrbfFraming.MessageEnd: return;
                    default: throw new SerializationException($"Unexpected record type {type}");
                }
            }
        }

        private byte[] Layout(int id, int metadataId)
        {
            int recent = metadataId & (RecentLayouts - 1);
            if (recentIds[recent] != metadataId || recentLayouts[recent] == null)
            {
                if (!layouts.TryGetValue(metadataId, out var layout))
                    throw new SerializationException($"Record {id} refers to unknown class metadata {metadataId}");
                recentIds[recent] = metadataId;
                recentLayouts[recent] = layout;
            }
            return recentLayouts[recent];
        }

        /// <summary>
        /// The common records (a class record by metadata id, a small array) parsed in the buffer
        /// without a call per value. Anything unusual, or a record that does not fit the window,
        /// returns false with nothing consumed or counted, and the record is read the careful way.
        /// </summary>
        [MethodImpl(Hot)]
        private bool RecordInWindow()
        {
            byte[] buffer = reader.Bytes;
            int p = reader.Position;
            int end = reader.End;
            if (end - p < 9)
                return false;
            int found = 0;
            byte type = buffer[p];
            if (type == NrbfFraming.ClassWithId)
            {
                int metadataId = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(p + 5));
                int recent = metadataId & (RecentLayouts - 1);
                byte[] layout = recentIds[recent] == metadataId ? recentLayouts[recent] : null;
                if (layout == null || layout.Length > MaxFound)
                    return false;
                p += 9;
                foreach (byte member in layout)
                {
                    switch (member)
                    {
                        case Boolean:
                            if (p >= end)
                                return false;
                            p++;
                            break;
                        case Int32:
                            if (end - p < 4)
                                return false;
                            p += 4;
                            break;
                        case Int64:
                            if (end - p < 8)
                                return false;
                            p += 8;
                            break;
                        case StringValue when p < end && buffer[p] == NrbfFraming.BinaryObjectString:
                            p += 5;
                            if (!SkipShortString(buffer, ref p, end, int.MaxValue))
                                return false;
                            break;
                        default:
                            if (!InWindowValue(buffer, ref p, end, ref found))
                                return false;
                            break;
                    }
                }
            }
            else if (type == NrbfFraming.BinaryArray)
            {
                // id, rectangular, rank 2, width, height, element class, then its name and library
                if (end - p < 19 || buffer[p + 5] != 2 || BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(p + 6)) != 2
                    || buffer[p + 18] != (byte)NrbfBinaryType.Class)
                    return false;
                int width = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(p + 10));
                int height = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(p + 14));
                if (width < 0 || height < 0 || (long)width * height > MaxFound)
                    return false;
                p += 19;
                if (!SkipShortString(buffer, ref p, end, NrbfFraming.MaxNameBytes) || end - p < 4)
                    return false;
                p += 4;
                for (int left = width * height; left > 0;)
                {
                    if (p >= end)
                        return false;
                    int nulls = buffer[p] switch
                    {
                        NrbfFraming.ObjectNullMultiple256 when end - p >= 2 => buffer[p + 1],
                        NrbfFraming.ObjectNullMultiple when end - p >= 5 => BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(p + 1)),
                        _ => -1,
                    };
                    if (nulls >= 0)
                    {
                        if (nulls == 0 || nulls > left)
                            return false;
                        p += buffer[p] == NrbfFraming.ObjectNullMultiple256 ? 2 : 5;
                        left -= nulls;
                    }
                    else
                    {
                        if (!InWindowValue(buffer, ref p, end, ref found))
                            return false;
                        left--;
                    }
                }
            }
            else
            {
                return false;
            }
            for (int i = 0; i < found; i++)
                counts.AddReference(this.found[i]);
            reader.Position = p;
            return true;
        }

        // A null or a reference; the reference's id is kept until the whole record is known to fit.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool InWindowValue(byte[] buffer, ref int p, int end, ref int found)
        {
            if (p >= end)
                return false;
            if (buffer[p] == NrbfFraming.ObjectNull)
            {
                p++;
                return true;
            }
            if (buffer[p] != NrbfFraming.MemberReference || end - p < 5)
                return false;
            this.found[found++] = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(p + 1));
            p += 5;
            return true;
        }

        // A length-prefixed string wholly inside the window, within the length allowed.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SkipShortString(byte[] buffer, ref int p, int end, int maxBytes)
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (p >= end || shift == 35)
                    return false;
                byte b = buffer[p++];
                if (shift == 28 && b > 0x07)
                    return false;
                length |= (b & 0x7F) << shift;
                if (b < 0x80)
                    break;
            }
            if (length > maxBytes || length > end - p)
                return false;
            p += length;
            return true;
        }

        private void ClassWithMembersAndTypes()
        {
            int id = reader.ReadInt32();
            reader.SkipString(NrbfFraming.MaxNameBytes);
            int count = NrbfFraming.ReadMemberCount(reader);
            for (int i = 0; i < count; i++)
                reader.SkipString(NrbfFraming.MaxNameBytes);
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
                        reader.SkipString(NrbfFraming.MaxNameBytes);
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
                        if (type == NrbfFraming.BinaryObjectString)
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

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Value(byte type)
        {
            if (type == NrbfFraming.MemberReference)
                counts.AddReference(reader.ReadInt32());
            else if (type != NrbfFraming.ObjectNull)
                throw new SerializationException($"Expected a reference, found record type {type}");
        }

        [MethodImpl(Hot)]
        private void Array()
        {
            reader.ReadInt32(); // id
            var (width, height) = NrbfFraming.ReadArrayShape(reader);
            reader.SkipString(NrbfFraming.MaxNameBytes);
            reader.ReadInt32(); // library id
            int total = width * height;
            for (int i = 0; i < total;)
            {
                byte type = reader.ReadByte();
                int nulls = NrbfFraming.ReadNulls(reader, type, total - i);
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
