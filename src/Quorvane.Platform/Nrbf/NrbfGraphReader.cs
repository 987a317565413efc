using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;
using static Quorvane.Platform.Nrbf.NrbfFraming;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Reads an [MS-NRBF] stream into a graph of the expected [Serializable] classes, record by record
/// and without recursion. Only the records our writer and the .NET binary serialiser
/// produce for such classes are accepted: class records, strings, rank-2 arrays of classes,
/// libraries, references and nulls. Every object's class is fixed by the member that first refers
/// to it, and the record must then name exactly that class; the file never chooses a type. Any
/// mismatch, an unknown record, a reference that is never filled, an oversized array or string,
/// or a stream cut short is a SerializationException. A first pass over a seekable stream counts
/// the references to each record, so only objects that references still await are held by id;
/// objects referred to once wait in a queue, as their records come in the order of those references.
/// </summary>
public sealed class NrbfGraphReader
{
    /// <summary>Most elements one array may have.</summary>
    public const int MaxArrayLength = 1 << 16;

    private static readonly ConcurrentDictionary<Type, Func<int, int, Array>> arrayFactories = new();

    private readonly NrbfRecordReader reader;
    private readonly NrbfReferenceCounts counts;
    private readonly NrbfLiveObjects live = new();
    private readonly NrbfArrivalQueue arrivals = new();
    private bool arrivalsInOrder = true;
    private readonly Dictionary<int, ClassLayout> layouts = new();
    // Most records name one of a few classes: a small cache in front of the dictionary.
    private const int RecentLayouts = 8;
    private readonly ClassLayout[] recentLayouts = new ClassLayout[RecentLayouts];
    private int unfilled;

    private NrbfGraphReader(NrbfRecordReader reader, NrbfReferenceCounts counts)
    {
        this.reader = reader;
        this.counts = counts;
    }

    public static T Read<T>(Stream input) where T : class => (T)Read(input, typeof(T));

    public static object Read(Stream input, Type rootType)
    {
        var rootMap = NrbfClassMap.For(rootType);
        try
        {
            var reader = new NrbfRecordReader(input);
            var counts = NrbfReferenceCounts.For(reader, input);
            return new NrbfGraphReader(reader, counts).ReadGraph(rootMap);
        }
        catch (Exception e) when (e is InvalidCastException or ArrayTypeMismatchException or OverflowException
                                      or ArgumentException or EndOfStreamException)
        {
            throw new SerializationException(e.Message, e);
        }
    }

    [MethodImpl(Hot)]
    private object ReadGraph(NrbfClassMap rootMap)
    {
        int rootId = ReadHeader(reader);
        object root = Placeholder(rootId, rootMap.Type, counts.References(rootId));

        while (true)
        {
            byte type = reader.ReadByte();
            switch (type)
            {
                case BinaryLibrary: ReadLibrary(); break;
                case ClassWithMembersAndTypes: ReadClassWithMembersAndTypes(); break;
                case ClassWithId: ReadClassWithId(); break;
                case BinaryArray: ReadArray(); break;
                case MessageEnd:
                    if (unfilled > 0)
                        throw new SerializationException($"{unfilled} referenced records never come");
                    return root;
                default:
                    throw new SerializationException($"Unexpected record type {type}");
            }
        }
    }

    private void ReadLibrary()
    {
        int id = reader.ReadInt32();
        string name = reader.ReadString(MaxNameBytes);
        Define(id);
        int comma = name.IndexOf(',');
        // Class records name libraries by id outside member references: kept to the end.
        live.Add(id, NrbfLiveObjects.State.Library, (comma < 0 ? name : name[..comma]).Trim(), NrbfReferenceCounts.Kept);
    }

    // A string or library record: its id must be new.
    [MethodImpl(Hot)]
    private void Define(int id)
    {
        if (live.Find(id) >= 0 || !counts.MarkDefined(id))
            throw new SerializationException($"Record id {id} is used twice");
    }

    private void ReadClassWithMembersAndTypes()
    {
        int id = reader.ReadInt32();
        string className = reader.ReadString(MaxNameBytes);
        int count = ReadMemberCount(reader);
        var names = new string[count];
        for (int i = 0; i < count; i++)
            names[i] = reader.ReadString(MaxNameBytes);
        var binaryTypes = new NrbfBinaryType[count];
        for (int i = 0; i < count; i++)
            binaryTypes[i] = (NrbfBinaryType)reader.ReadByte();
        var infos = new (NrbfPrimitiveType Primitive, string ClassName, int LibraryId)[count];
        for (int i = 0; i < count; i++)
        {
            switch (binaryTypes[i])
            {
                case NrbfBinaryType.Primitive:
                    infos[i].Primitive = (NrbfPrimitiveType)reader.ReadByte();
                    break;
                case NrbfBinaryType.Class:
                    infos[i].ClassName = reader.ReadString(MaxNameBytes);
                    infos[i].LibraryId = reader.ReadInt32();
                    break;
                case NrbfBinaryType.String:
                    break;
                default:
                    throw new SerializationException($"Member {names[i]} of {className} has an unsupported type {binaryTypes[i]}");
            }
        }
        int libraryId = reader.ReadInt32();

        object target = Unfilled(id);
        var map = NrbfClassMap.For(target.GetType());
        CheckClass(className, libraryId, map);
        if (count != map.Members.Count)
            throw new SerializationException($"{className} is stored with {count} members, expected {map.Members.Count}");

        // The stored member order is the order of the values; each stored member must be one of ours, once.
        var order = new NrbfMember[count];
        for (int i = 0; i < count; i++)
        {
            var member = map.Members.FirstOrDefault(m => m.Name == names[i])
                ?? throw new SerializationException($"{className} has no member {names[i]}");
            if (Array.IndexOf(order, member) >= 0)
                throw new SerializationException($"{className} stores member {names[i]} twice");
            bool matches = member.Kind switch
            {
                NrbfMemberKind.Boolean => binaryTypes[i] == NrbfBinaryType.Primitive && infos[i].Primitive == NrbfPrimitiveType.Boolean,
                NrbfMemberKind.Int32 => binaryTypes[i] == NrbfBinaryType.Primitive && infos[i].Primitive == NrbfPrimitiveType.Int32,
                NrbfMemberKind.Int64 => binaryTypes[i] == NrbfBinaryType.Primitive && infos[i].Primitive == NrbfPrimitiveType.Int64,
                NrbfMemberKind.String => binaryTypes[i] == NrbfBinaryType.String,
                _ => binaryTypes[i] == NrbfBinaryType.Class && infos[i].ClassName == member.Field.FieldType.FullName
                     && LibraryName(infos[i].LibraryId) == member.Field.FieldType.Assembly.GetName().Name,
            };
            if (!matches)
                throw new SerializationException($"Member {className}.{names[i]} is stored as {binaryTypes[i]} {infos[i].Primitive} {infos[i].ClassName}");
            order[i] = member;
        }
        var layout = new ClassLayout(id, map.Type, NrbfRecordFill.For(map.Type, order));
        layouts.Add(id, layout);
        layout.Fill(this, target);
    }

    [MethodImpl(Hot)]
    private void ReadClassWithId()
    {
        int id = reader.ReadInt32();
        int metadataId = reader.ReadInt32();
        ref ClassLayout cached = ref recentLayouts[metadataId & (RecentLayouts - 1)];
        ClassLayout layout = cached;
        if (layout?.MetadataId != metadataId)
        {
            if (!layouts.TryGetValue(metadataId, out layout))
                throw new SerializationException($"Record {id} refers to unknown class metadata {metadataId}");
            cached = layout;
        }
        object target = Unfilled(id);
        if (target.GetType() != layout.Type)
            throw new SerializationException($"Record {id} is a {layout.Type.FullName}, expected {target.GetType().FullName}");
        layout.Fill(this, target);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool ReadBooleanValue()
    {
        byte flag = reader.ReadByte();
        if (flag > 1)
            throw new SerializationException($"A boolean is stored as {flag}");
        return flag != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ReadInt32Value() => reader.ReadInt32();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal long ReadInt64Value() => reader.ReadInt64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object ReadClassMember(Type expected) => ReadClassValue(reader.ReadByte(), expected);

    [MethodImpl(Hot)]
    internal string ReadStringValue()
    {
        byte type = reader.ReadByte();
        switch (type)
        {
            case ObjectNull:
                return null;
            case BinaryObjectString:
                int id = reader.ReadInt32();
                string value = reader.ReadString(int.MaxValue);
                Define(id);
                int remaining = counts.References(id);
                if (remaining > 0)
                    live.Add(id, NrbfLiveObjects.State.Read, value, remaining);
                return value;
            case MemberReference:
                int known = reader.ReadInt32();
                int slot = live.Find(known);
                if (slot < 0 || live.At(slot).State != NrbfLiveObjects.State.Read || live.At(slot).Value is not string text)
                    throw new SerializationException($"A string member refers to record {known}, which is no string");
                live.Taken(slot);
                return text;
            default:
                throw new SerializationException($"Expected a string, found record type {type}");
        }
    }

    [MethodImpl(Hot)]
    private object ReadClassValue(byte type, Type expected)
    {
        if (type == ObjectNull)
            return null;
        if (type != MemberReference)
            throw new SerializationException($"Expected a reference to a {expected.FullName}, found record type {type}");
        int id = reader.ReadInt32();
        int slot = live.Find(id);
        if (slot < 0)
            return Placeholder(id, expected, RemainingAfterThis(id));
        ref var entry = ref live.At(slot);
        object known = entry.Value;
        if (entry.State is not (NrbfLiveObjects.State.Awaited or NrbfLiveObjects.State.Read) || known.GetType() != expected)
            throw new SerializationException($"Record {id} is used as {expected.FullName}");
        live.Taken(slot);
        return known;
    }

    // References to come after the one being read, for an id not in the table.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int RemainingAfterThis(int id)
    {
        if (id <= 0)
            throw new SerializationException($"Record id {id} is not positive");
        int all = counts.ReferencesOfUnread(id);
        return all == NrbfReferenceCounts.Kept ? all : Math.Max(all - 1, 0);
    }

    [MethodImpl(Hot)]
    internal void ReadArrayValue(object owner, NrbfMember member)
    {
        byte type = reader.ReadByte();
        if (type == ObjectNull)
            return;
        if (type != MemberReference)
            throw new SerializationException($"Expected a reference to an array, found record type {type}");
        int id = reader.ReadInt32();
        Type arrayType = member.Field.FieldType;
        int slot = live.Find(id);
        if (slot < 0)
        {
            ref var added = ref live.Add(id, NrbfLiveObjects.State.AwaitedArray, null, RemainingAfterThis(id));
            added.Owner = owner;
            added.Member = member;
            unfilled++;
            return;
        }
        ref var entry = ref live.At(slot);
        if (entry.State == NrbfLiveObjects.State.AwaitedArray && entry.Member.Field.FieldType == arrayType)
        {
            // Further owners of one array are rare: a list only for them.
            var others = (List<(object Owner, NrbfMember Member)>)(entry.Value ??= new List<(object Owner, NrbfMember Member)>());
            others.Add((owner, member));
        }
        else if (entry.State == NrbfLiveObjects.State.Read && entry.Value is Array array && array.GetType() == arrayType)
        {
            member.SetReference(owner, array);
        }
        else
        {
            throw new SerializationException($"Record {id} is used as {arrayType.FullName}");
        }
        live.Taken(slot);
    }

    [MethodImpl(Hot)]
    private void ReadArray()
    {
        int id = reader.ReadInt32();
        var (width, height) = ReadArrayShape(reader);
        int slot = live.Find(id);
        if (slot < 0 || live.At(slot).State != NrbfLiveObjects.State.AwaitedArray)
            throw new SerializationException($"Array record {id} is not referred to as an array");
        ref var entry = ref live.At(slot);
        object owner = entry.Owner;
        NrbfMember member = entry.Member;
        var others = (List<(object Owner, NrbfMember Member)>)entry.Value;
        Type arrayType = member.Field.FieldType;
        Type elementType = member.ClassType;
        CheckClass(reader.ReadNameUnless(NrbfClassMap.For(elementType).TypeNameUtf8, MaxNameBytes), reader.ReadInt32(), NrbfClassMap.For(elementType));

        var array = arrayFactories.GetOrAdd(arrayType, CompileFactory)(width, height);
        if (!counts.MarkDefined(id))
            throw new SerializationException($"Array record {id} is not referred to as an array");
        unfilled--;
        member.SetReference(owner, array);
        if (others != null)
        {
            foreach (var (otherOwner, otherMember) in others)
                otherMember.SetReference(otherOwner, array);
        }
        if (entry.Remaining == 0)
        {
            live.Remove(slot);
        }
        else
        {
            entry.State = NrbfLiveObjects.State.Read;
            entry.Value = array;
            entry.Owner = null;
            entry.Member = null;
        }

        // Row-major; a run of nulls may span rows.
        var cells = (object[,])array; // arrays of classes are covariant
        int total = width * height;
        int x = 0, y = 0;
        for (int i = 0; i < total;)
        {
            byte type = reader.ReadByte();
            int nulls = ReadNulls(reader, type, total - i);
            if (nulls == 0)
            {
                if (type != MemberReference)
                    throw new SerializationException($"An array of {elementType.FullName} holds record type {type}");
                cells[x, y] = ReadClassValue(type, elementType);
                nulls = 1;
            }
            i += nulls;
            y += nulls;
            while (y >= height && x < width)
            {
                y -= height;
                x++;
            }
        }
    }

    private static Func<int, int, Array> CompileFactory(Type arrayType)
    {
        var width = Expression.Parameter(typeof(int));
        var height = Expression.Parameter(typeof(int));
        return Expression.Lambda<Func<int, int, Array>>(
            Expression.NewArrayBounds(arrayType.GetElementType(), width, height), width, height).Compile();
    }

    // A referenced object not yet read: created empty now with the class its reference expects.
    [MethodImpl(Hot)]
    private object Placeholder(int id, Type type, int remaining)
    {
        if (id <= 0)
            throw new SerializationException($"Record id {id} is not positive");
        object target = RuntimeHelpers.GetUninitializedObject(type);
        if (remaining == 0 && arrivalsInOrder)
            arrivals.Enqueue(id, target);
        else
            live.Add(id, NrbfLiveObjects.State.Awaited, target, remaining);
        unfilled++;
        return target;
    }

    // The object a class record fills: referred to before, and not filled yet. It stays in the
    // table while references to it are still to come.
    [MethodImpl(Hot)]
    private object Unfilled(int id)
    {
        if (arrivals.TakeIfHead(id) is { } next)
        {
            if (!counts.MarkDefined(id))
                throw new SerializationException($"Class record {id} is not referred to as a class, or comes twice");
            unfilled--;
            return next;
        }
        int slot = live.Find(id);
        if (slot < 0 && arrivals.Count > 0)
        {
            // Records out of the order of their references: from here on every object goes by id.
            arrivalsInOrder = false;
            arrivals.MoveTo(live);
            slot = live.Find(id);
        }
        if (slot < 0 || live.At(slot).State != NrbfLiveObjects.State.Awaited || !counts.MarkDefined(id))
            throw new SerializationException($"Class record {id} is not referred to as a class, or comes twice");
        ref var entry = ref live.At(slot);
        object target = entry.Value;
        unfilled--;
        if (entry.Remaining == 0)
            live.Remove(slot);
        else
            entry.State = NrbfLiveObjects.State.Read;
        return target;
    }

    // Class names must match exactly; the library is compared by its simple assembly name, so a
    // file stays readable across version numbers of the same assembly. A null name is the expected one.
    private void CheckClass(string className, int libraryId, NrbfClassMap expected)
    {
        if ((className != null && className != expected.TypeName) || LibraryName(libraryId) != expected.LibrarySimpleName)
            throw new SerializationException($"Found {className ?? expected.TypeName} of library {libraryId}, expected {expected.TypeName}");
    }

    private string LibraryName(int id)
    {
        int slot = live.Find(id);
        return slot >= 0 && live.At(slot).State == NrbfLiveObjects.State.Library
            ? (string)live.At(slot).Value
            : throw new SerializationException($"Library {id} is not defined");
    }

    private sealed record ClassLayout(int MetadataId, Type Type, Action<NrbfGraphReader, object> Fill);
}
