using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Reads an [MS-NRBF] stream into a graph of the expected [Serializable] classes. Decoding is done
/// by System.Formats.Nrbf; this class only maps records onto the fields of the classes reachable
/// from the root type, by name, and never loads a type named by the file. Every mismatch (another
/// class, a missing member, a value of the wrong kind, an oversized array) is a
/// SerializationException. Objects are filled from a work queue, so long chains and cycles need
/// no recursion.
/// </summary>
public sealed class NrbfGraphReader
{
    /// <summary>Most elements one array may have.</summary>
    public const int MaxArrayLength = 1 << 16;

    private readonly Dictionary<SerializationRecordId, object> objects = new();
    private readonly Dictionary<TypeName, Type> checkedNames = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(SerializationRecord Record, object Target)> pending = new();

    private NrbfGraphReader() { }

    public static T Read<T>(Stream input) where T : class => (T)Read(input, typeof(T));

    public static object Read(Stream input, Type rootType)
    {
        var rootMap = NrbfClassMap.For(rootType);
        try
        {
            var root = NrbfDecoder.Decode(input, new PayloadOptions(), leaveOpen: true);
            if (root is not ClassRecord rootRecord)
                throw new SerializationException($"The stored root is a {root.RecordType}, not {rootType.FullName}");
            var reader = new NrbfGraphReader();
            object result = reader.Resolve(rootRecord, rootMap.Type);
            reader.Drain();
            return result;
        }
        catch (SerializationException)
        {
            throw;
        }
        catch (KeyNotFoundException e)
        {
            throw new SerializationException("A stored class lacks a member: " + e.Message, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or InvalidCastException
                                      or EndOfStreamException or ArgumentException or FormatException
                                      or OverflowException or System.Text.DecoderFallbackException)
        {
            throw new SerializationException(e.Message, e);
        }
    }

    private object Resolve(ClassRecord record, Type expected)
    {
        if (record == null)
            return null;
        if (objects.TryGetValue(record.Id, out object known))
        {
            if (known.GetType() != expected)
                throw new SerializationException($"Record {record.TypeName.FullName} is used as {expected.FullName}");
            return known;
        }
        CheckName(record.TypeName, expected);
        object target = RuntimeHelpers.GetUninitializedObject(expected);
        objects.Add(record.Id, target);
        pending.Enqueue((record, target));
        return target;
    }

    private object ResolveArray(ArrayRecord record, Type arrayType)
    {
        if (record == null)
            return null;
        if (objects.TryGetValue(record.Id, out object known))
        {
            if (known.GetType() != arrayType)
                throw new SerializationException($"Array {record.TypeName.FullName} is used as {arrayType.FullName}");
            return known;
        }
        if (record.Rank != 2)
            throw new SerializationException($"Expected a rank-2 array, found rank {record.Rank}");
        CheckName(record.TypeName, arrayType);
        ReadOnlySpan<int> lengths = record.Lengths;
        long total = (long)lengths[0] * lengths[1];
        if (lengths[0] < 0 || lengths[1] < 0 || total > MaxArrayLength)
            throw new SerializationException($"An array of {lengths[0]} x {lengths[1]} elements is too large");
        var target = Array.CreateInstance(arrayType.GetElementType(), lengths[0], lengths[1]);
        objects.Add(record.Id, target);
        pending.Enqueue((record, target));
        return target;
    }

    private void Drain()
    {
        while (pending.Count > 0)
        {
            var (record, target) = pending.Dequeue();
            if (target is Array array)
                FillArray((ArrayRecord)record, array);
            else
                FillObject((ClassRecord)record, target);
        }
    }

    private void FillObject(ClassRecord record, object target)
    {
        var map = NrbfClassMap.For(target.GetType());
        foreach (var member in map.Members)
        {
            object value = member.Kind switch
            {
                NrbfMemberKind.Boolean => record.GetBoolean(member.Name),
                NrbfMemberKind.Int32 => record.GetInt32(member.Name),
                NrbfMemberKind.Int64 => record.GetInt64(member.Name),
                NrbfMemberKind.String => record.GetString(member.Name),
                NrbfMemberKind.Class => Resolve(record.GetClassRecord(member.Name), member.ClassType),
                _ => ResolveArray(record.GetArrayRecord(member.Name), member.Field.FieldType),
            };
            member.SetValue(target, value);
        }
    }

    private void FillArray(ArrayRecord record, Array target)
    {
        Type elementType = target.GetType().GetElementType();
        // Arrays of classes are covariant, so both can be indexed as object[,].
        var elements = record.GetArray(target.GetType(), allowNulls: true) as object[,]
            ?? throw new SerializationException("The stored array is not an array of objects");
        var cells = (object[,])target;
        if (elements.Rank != 2 || elements.GetLength(0) != target.GetLength(0) || elements.GetLength(1) != target.GetLength(1))
            throw new SerializationException("The stored array does not match its declared size");
        for (int x = 0; x < target.GetLength(0); x++)
        {
            for (int y = 0; y < target.GetLength(1); y++)
            {
                object element = elements[x, y];
                if (element == null)
                    continue;
                if (element is not ClassRecord elementRecord)
                    throw new SerializationException($"An array of {elementType.FullName} holds a {element.GetType().Name}");
                cells[x, y] = Resolve(elementRecord, elementType);
            }
        }
    }

    // Class names must match exactly; the library is compared by its simple assembly name, so a
    // file stays readable across version numbers of the same assembly.
    private void CheckName(TypeName stored, Type expected)
    {
        // Records of one class share their metadata, so each name is checked once.
        if (checkedNames.TryGetValue(stored, out Type known) && known == expected)
            return;
        string expectedAssembly = expected.Assembly.GetName().Name;
        string storedAssembly = stored.AssemblyName?.Name;
        if (stored.FullName != expected.FullName || storedAssembly != expectedAssembly)
            throw new SerializationException($"Found {stored.AssemblyQualifiedName}, expected {expected.FullName}");
        checkedNames[stored] = expected;
    }
}
