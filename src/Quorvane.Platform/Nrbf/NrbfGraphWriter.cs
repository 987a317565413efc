using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Writes an object graph of [Serializable] classes as an [MS-NRBF] stream. Like the .NET binary
/// serialiser, every nested object is written as a reference and queued, so shared objects and
/// cycles are kept and arbitrarily long chains need no recursion.
/// </summary>
public sealed class NrbfGraphWriter
{
    private readonly NrbfRecordWriter records;
    // Saves of one chain only grow, so the last graph's size is a good first size for the next.
    private static int lastCount;

    private readonly IdentityMap ids = new(Volatile.Read(ref lastCount));
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, (int Id, NrbfMember[] Members)> metadataIds = new();
    private readonly Queue<(object Value, int Id)> pending = new();
    private int nextId = 1;
    private object previous;
    private int previousId;

    private NrbfGraphWriter(Stream output)
    {
        records = new NrbfRecordWriter(output);
    }

    public static void Write(Stream output, object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var writer = new NrbfGraphWriter(output);
        writer.WriteGraph(root);
    }

    [MethodImpl(Hot)]
    private void WriteGraph(object root)
    {
        int rootId = Schedule(root);
        records.WriteHeader(rootId);
        while (pending.Count > 0)
        {
            var (obj, id) = pending.Dequeue();
            if (obj is Array array)
                WriteArray(array, id);
            else
                WriteObject(obj, id);
        }
        records.WriteMessageEnd();
        records.Flush();
        Volatile.Write(ref lastCount, ids.Count);
    }

    // Ids are handed out as the .NET binary serialiser does: objects and strings (by reference)
    // share one counter, and every lookup advances it unless it repeats the previous one, so the
    // files match that serialiser's byte for byte.
    [MethodImpl(Hot)]
    private int GetId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, previous))
        {
            isNew = false;
            return previousId;
        }
        int candidate = nextId++;
        int id = ids.GetOrAdd(obj, candidate, out isNew);
        previous = obj;
        previousId = id;
        return id;
    }

    [MethodImpl(Hot)]
    private int Schedule(object obj)
    {
        int id = GetId(obj, out bool isNew);
        if (isNew)
            pending.Enqueue((obj, id));
        return id;
    }

    [MethodImpl(Hot)]
    private int Library(Type type)
    {
        string name = type.Assembly.FullName;
        if (!libraryIds.TryGetValue(name, out int id))
        {
            id = GetId(new object(), out _);
            libraryIds.Add(name, id);
            records.WriteLibrary(id, name);
        }
        return id;
    }

    [MethodImpl(Hot)]
    private void WriteObject(object obj, int id)
    {
        Type type = obj.GetType();
        if (metadataIds.TryGetValue(type, out var known))
        {
            records.WriteClassWithId(id, known.Id);
        }
        else
        {
            var described = NrbfClassMap.For(type);
            var types = new NrbfMemberType[described.Members.Count];
            for (int i = 0; i < types.Length; i++)
                types[i] = TypeOf(described.Members[i]);
            records.WriteClassWithMembersAndTypes(id, described.TypeName, types, Library(type));
            known = (id, [.. described.Members]);
            metadataIds.Add(type, known);
        }

        foreach (var member in known.Members)
        {
            switch (member.Kind)
            {
                case NrbfMemberKind.Boolean: records.WriteBoolean(member.GetBoolean(obj)); break;
                case NrbfMemberKind.Int32: records.WriteInt32(member.GetInt32(obj)); break;
                case NrbfMemberKind.Int64: records.WriteInt64(member.GetInt64(obj)); break;
                case NrbfMemberKind.String: WriteStringMember((string)member.GetReference(obj)); break;
                default: WriteObjectMember(member, member.GetReference(obj)); break;
            }
        }
    }

    private NrbfMemberType TypeOf(NrbfMember member) => member.Kind switch
    {
        NrbfMemberKind.Boolean => new(member.Name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean, null, 0),
        NrbfMemberKind.Int32 => new(member.Name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32, null, 0),
        NrbfMemberKind.Int64 => new(member.Name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int64, null, 0),
        NrbfMemberKind.String => new(member.Name, NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0),
        _ => new(member.Name, NrbfBinaryType.Class, NrbfPrimitiveType.None, member.Field.FieldType.FullName, Library(member.Field.FieldType)),
    };

    [MethodImpl(Hot)]
    private void WriteStringMember(string value)
    {
        if (value == null)
        {
            records.WriteNull();
            return;
        }
        int id = GetId(value, out bool isNew);
        if (isNew)
            records.WriteString(id, value);
        else
            records.WriteReference(id);
    }

    [MethodImpl(Hot)]
    private void WriteObjectMember(NrbfMember member, object value)
    {
        if (value == null)
        {
            records.WriteNull();
            return;
        }
        Type expected = member.Field.FieldType;
        if (value.GetType() != expected)
            throw new SerializationException($"{member.Field.DeclaringType}.{member.Name} holds a {value.GetType()}, only {expected} can be stored");
        records.WriteReference(Schedule(value));
    }

    [MethodImpl(Hot)]
    private void WriteArray(Array array, int id)
    {
        Type elementType = array.GetType().GetElementType();
        NrbfClassMap.For(elementType);
        var elements = (object[,])array; // arrays of classes are covariant
        int width = array.GetLength(0);
        int height = array.GetLength(1);
        records.WriteRectangularClassArray(id, [width, height], elementType.FullName, Library(elementType));

        // Row-major order; nulls one record each, as the binary serialiser writes rectangular arrays.
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                object element = elements[x, y];
                if (element == null)
                {
                    records.WriteNull();
                    continue;
                }
                if (element.GetType() != elementType)
                    throw new SerializationException($"An array of {elementType} holds a {element.GetType()}");
                records.WriteReference(Schedule(element));
            }
        }
    }
}
