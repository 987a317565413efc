using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorvane.Platform.Nrbf;

/// <summary>Writes single [MS-NRBF] records; the graph writer decides which and in what order.</summary>
public sealed class NrbfRecordWriter : IDisposable
{
    // Record type bytes.
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    private const byte RectangularArray = 2;

    private static readonly UTF8Encoding utf8 = new(false, true);

    // Records are small and many; they are gathered in a buffer and passed on in large blocks.
    private readonly Stream output;
    private readonly byte[] buffer = new byte[1 << 16];
    private int used;

    public NrbfRecordWriter(Stream output)
    {
        this.output = output;
    }

    public void WriteHeader(int rootId)
    {
        WriteByte(SerializedStreamHeader);
        WriteInt32(rootId);
        WriteInt32(-1); // header id
        WriteInt32(1);  // major version
        WriteInt32(0);  // minor version
    }

    public void WriteLibrary(int libraryId, string libraryName)
    {
        WriteByte(BinaryLibrary);
        WriteInt32(libraryId);
        WriteLengthPrefixed(libraryName);
    }

    /// <summary>The first object of a class: its name, member names and member types.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMemberType> members, int libraryId)
    {
        WriteByte(ClassWithMembersAndTypes);
        WriteInt32(objectId);
        WriteLengthPrefixed(className);
        WriteInt32(members.Count);
        foreach (var member in members)
            WriteLengthPrefixed(member.Name);
        foreach (var member in members)
            WriteByte((byte)member.BinaryType);
        foreach (var member in members)
        {
            switch (member.BinaryType)
            {
                case NrbfBinaryType.Primitive:
                    WriteByte((byte)member.PrimitiveType);
                    break;
                case NrbfBinaryType.Class:
                    WriteLengthPrefixed(member.ClassName);
                    WriteInt32(member.LibraryId);
                    break;
            }
        }
        WriteInt32(libraryId);
    }

    /// <summary>A further object of a class already described by <paramref name="metadataId"/>.</summary>
    [MethodImpl(Hot)]
    public void WriteClassWithId(int objectId, int metadataId)
    {
        ref byte at = ref Reserve(9);
        at = ClassWithId;
        Put(ref at, 1, objectId);
        Put(ref at, 5, metadataId);
        used += 9;
    }

    [MethodImpl(Hot)]
    public void WriteString(int objectId, string value)
    {
        ref byte at = ref Reserve(5);
        at = BinaryObjectString;
        Put(ref at, 1, objectId);
        used += 5;
        WriteLengthPrefixed(value);
    }

    /// <summary>A rectangular array of class instances; its elements follow in row-major order.</summary>
    [MethodImpl(Hot)]
    public void WriteRectangularClassArray(int objectId, ReadOnlySpan<int> lengths, string elementClassName, int libraryId)
    {
        WriteByte(BinaryArray);
        WriteInt32(objectId);
        WriteByte(RectangularArray);
        WriteInt32(lengths.Length);
        foreach (int length in lengths)
            WriteInt32(length);
        WriteByte((byte)NrbfBinaryType.Class);
        WriteLengthPrefixed(elementClassName);
        WriteInt32(libraryId);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteReference(int objectId)
    {
        ref byte at = ref Reserve(5);
        at = MemberReference;
        Put(ref at, 1, objectId);
        used += 5;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteNull() => WriteByte(ObjectNull);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt32(int value)
    {
        Put(ref Reserve(4), 0, value);
        used += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteInt64(long value)
    {
        ref byte at = ref Reserve(8);
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));
        used += 8;
    }

    public void WriteMessageEnd() => WriteByte(MessageEnd);

    /// <summary>Passes everything written so far on to the stream.</summary>
    public void Flush()
    {
        if (used > 0)
            output.Write(buffer, 0, used);
        used = 0;
        output.Flush();
    }

    public void Dispose() => Flush();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteByte(byte value)
    {
        Reserve(1) = value;
        used++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref byte at, int offset, int value) =>
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref at, offset), BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value));

    // A length-prefixed string: the UTF-8 byte count as a 7-bit encoded integer, then the bytes.
    // ASCII text, all that the game's own strings hold, is narrowed straight into the buffer.
    [MethodImpl(Hot)]
    private void WriteLengthPrefixed(string value)
    {
        int length = value.Length;
        if (length < 0x80 && buffer.Length - used > length)
        {
            Span<byte> room = buffer.AsSpan(used + 1, length);
            if (Ascii.FromUtf16(value, room, out _) == OperationStatus.Done)
            {
                buffer[used] = (byte)length;
                used += 1 + length;
                return;
            }
        }
        WriteUtf8(value);
    }

    private void WriteUtf8(string value)
    {
        int length = utf8.GetByteCount(value);
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            WriteByte((byte)(rest | 0x80));
            rest >>= 7;
        }
        WriteByte((byte)rest);
        if (length <= buffer.Length)
        {
            if (buffer.Length - used < length)
                Spill();
            used += utf8.GetBytes(value, buffer.AsSpan(used, length));
            return;
        }
        output.Write(buffer, 0, used);
        used = 0;
        output.Write(utf8.GetBytes(value));
    }

    // Room for count more bytes at the returned position, passing the buffer on first when it is too full.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref byte Reserve(int count)
    {
        if (buffer.Length - used < count)
            Spill();
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), used);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Spill()
    {
        output.Write(buffer, 0, used);
        used = 0;
    }
}

/// <summary>How a member's values are encoded ([MS-NRBF] BinaryTypeEnumeration).</summary>
public enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>[MS-NRBF] PrimitiveTypeEnumeration, the members this writer supports.</summary>
public enum NrbfPrimitiveType : byte
{
    None = 0,
    Boolean = 1,
    Int32 = 8,
    Int64 = 9,
}

/// <summary>One member of a class record: name and type information.</summary>
public readonly record struct NrbfMemberType(string Name, NrbfBinaryType BinaryType, NrbfPrimitiveType PrimitiveType, string ClassName, int LibraryId);
