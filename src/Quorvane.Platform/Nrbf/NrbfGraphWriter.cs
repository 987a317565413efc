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
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, int> metadataIds = new();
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
    }

    // Ids are handed out as the .NET binary serialiser does: objects and strings (by reference)
    // share one counter, and every lookup advances it unless it repeats the previous one, so the
    // files match that serialiser's byte for byte.
    private int GetId(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, previous))
        {
            isNew = false;
            return previousId;
        }
        int candidate = nextId++;
        isNew = !ids.TryGetValue(obj, out int id);
        if (isNew)
        {
            id = candidate;
            ids.Add(obj, id);
        }
        previous = obj;
        previousId = id;
        return id;
    }

    private int Schedule(object obj)
    {
        int id = GetId(obj, out bool isNew);
        if (isNew)
            pending.Enqueue((obj, id));
        return id;
    }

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

    private void WriteObject(object obj, int id)
    {
        var map = NrbfClassMap.For(obj.GetType());
        if (metadataIds.TryGetValue(map.Type, out int metadataId))
        {
            records.WriteClassWithId(id, metadataId);
        }
        else
        {
            var types = new NrbfMemberType[map.Members.Count];
            for (int i = 0; i < types.Length; i++)
                types[i] = TypeOf(map.Members[i]);
            records.WriteClassWithMembersAndTypes(id, map.TypeName, types, Library(map.Type));
            metadataIds.Add(map.Type, id);
        }

        foreach (var member in map.Members)
        {
            object value = member.GetValue(obj);
            switch (member.Kind)
            {
                case NrbfMemberKind.Boolean: records.WriteBoolean((bool)value); break;
                case NrbfMemberKind.Int32: records.WriteInt32((int)value); break;
                case NrbfMemberKind.Int64: records.WriteInt64((long)value); break;
                case NrbfMemberKind.String: WriteStringMember((string)value); break;
                default: WriteObjectMember(member, value); break;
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
