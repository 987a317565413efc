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
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNull = 10;

    private const byte RectangularArray = 2;

    private readonly BinaryWriter writer;

    public NrbfRecordWriter(Stream output)
    {
        writer = new BinaryWriter(output, new UTF8Encoding(false, true), leaveOpen: true);
    }

    public void WriteHeader(int rootId)
    {
        writer.Write(SerializedStreamHeader);
        writer.Write(rootId);
        writer.Write(-1); // header id
        writer.Write(1);  // major version
        writer.Write(0);  // minor version
    }

    public void WriteLibrary(int libraryId, string libraryName)
    {
        writer.Write(BinaryLibrary);
        writer.Write(libraryId);
        writer.Write(libraryName);
    }

    /// <summary>The first object of a class: its name, member names and member types.</summary>
    public void WriteClassWithMembersAndTypes(int objectId, string className, IReadOnlyList<NrbfMemberType> members, int libraryId)
    {
        writer.Write(ClassWithMembersAndTypes);
        writer.Write(objectId);
        writer.Write(className);
        writer.Write(members.Count);
        foreach (var member in members)
            writer.Write(member.Name);
        foreach (var member in members)
            writer.Write((byte)member.BinaryType);
        foreach (var member in members)
        {
            switch (member.BinaryType)
            {
                case NrbfBinaryType.Primitive:
                    writer.Write((byte)member.PrimitiveType);
                    break;
                case NrbfBinaryType.Class:
                    writer.Write(member.ClassName);
                    writer.Write(member.LibraryId);
                    break;
            }
        }
        writer.Write(libraryId);
    }

    /// <summary>A further object of a class already described by <paramref name="metadataId"/>.</summary>
    public void WriteClassWithId(int objectId, int metadataId)
    {
        writer.Write(ClassWithId);
        writer.Write(objectId);
        writer.Write(metadataId);
    }

    public void WriteString(int objectId, string value)
    {
        writer.Write(BinaryObjectString);
        writer.Write(objectId);
        writer.Write(value);
    }

    /// <summary>A rectangular array of class instances; its elements follow in row-major order.</summary>
    public void WriteRectangularClassArray(int objectId, ReadOnlySpan<int> lengths, string elementClassName, int libraryId)
    {
        writer.Write(BinaryArray);
        writer.Write(objectId);
        writer.Write(RectangularArray);
        writer.Write(lengths.Length);
        foreach (int length in lengths)
            writer.Write(length);
        writer.Write((byte)NrbfBinaryType.Class);
        writer.Write(elementClassName);
        writer.Write(libraryId);
    }

    public void WriteReference(int objectId)
    {
        writer.Write(MemberReference);
        writer.Write(objectId);
    }

    public void WriteNull() => writer.Write(ObjectNull);

    public void WriteBoolean(bool value) => writer.Write(value);

    public void WriteInt32(int value) => writer.Write(value);

    public void WriteInt64(long value) => writer.Write(value);

    public void WriteMessageEnd() => writer.Write(MessageEnd);

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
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
