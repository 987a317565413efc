using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// The framing of [MS-NRBF] records both passes of the graph reader share: record type bytes,
/// the limits on names and members, and the parts of records whose checks must read the same.
/// </summary>
internal static class NrbfFraming
{
    public const int MaxNameBytes = 4096;
    public const int MaxMembers = 1024;

    // Record type bytes.
    public const byte ClassWithId = 1;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;

    public const byte RectangularArray = 2;

    /// <summary>The stream header; returns the root's id.</summary>
    public static int ReadHeader(NrbfRecordReader reader)
    {
        if (reader.ReadByte() != 0)
            throw new SerializationException("The stream does not start with a serialisation header");
        int rootId = reader.ReadInt32();
        reader.ReadInt32(); // header id
        int major = reader.ReadInt32();
        int minor = reader.ReadInt32();
        if (major != 1 || minor != 0)
            throw new SerializationException($"Unsupported format version {major}.{minor}");
        return rootId;
    }

    public static int ReadMemberCount(NrbfRecordReader reader)
    {
        int count = reader.ReadInt32();
        if (count < 0 || count > MaxMembers)
            throw new SerializationException($"A class record claims {count} members");
        return count;
    }

    /// <summary>An array record after its id, up to its element class name.</summary>
    public static (int Width, int Height) ReadArrayShape(NrbfRecordReader reader)
    {
        byte arrayType = reader.ReadByte();
        if (arrayType != RectangularArray)
            throw new SerializationException($"Unsupported array type {arrayType}");
        int rank = reader.ReadInt32();
        if (rank != 2)
            throw new SerializationException($"Expected a rank-2 array, found rank {rank}");
        int width = reader.ReadInt32();
        int height = reader.ReadInt32();
        if (width < 0 || height < 0 || (long)width * height > NrbfGraphReader.MaxArrayLength)
            throw new SerializationException($"An array of {width} x {height} elements is too large");
        var elementKind = (NrbfBinaryType)reader.ReadByte();
        if (elementKind != NrbfBinaryType.Class)
            throw new SerializationException($"Unsupported array element type {elementKind}");
        return (width, height);
    }

    /// <summary>How many elements a null record of an array stands for; 0 for any other record.</summary>
    [MethodImpl(Hot)]
    public static int ReadNulls(NrbfRecordReader reader, byte type, int left)
    {
        int nulls = type switch
        {
            ObjectNull => 1,
            ObjectNullMultiple256 => reader.ReadByte(),
            ObjectNullMultiple => reader.ReadInt32(),
            _ => 0,
        };
        if (nulls < 0 || nulls > left)
            throw new SerializationException("An array holds more nulls than elements");
        return nulls;
    }
}
