using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Reads an [MS-NRBF] stream into a graph of the expected [Serializable] classes, in one pass over
/// the records and without recursion. Only the records our writer and the .NET binary serialiser
/// produce for such classes are accepted: class records, strings, rank-2 arrays of classes,
/// libraries, references and nulls. Every object's class is fixed by the member that first refers
/// to it, and the record must then name exactly that class; the file never chooses a type. Any
/// mismatch, an unknown record, a reference that is never filled, an oversized array or string,
/// or a stream cut short is a SerializationException.
/// </summary>
public sealed class NrbfGraphReader
{
    /// <summary>Most elements one array may have.</summary>
    public const int MaxArrayLength = 1 << 16;

    private const int MaxNameBytes = 4096;
    private const int MaxMembers = 1024;

    // Record type bytes.
    private const byte ClassWithId = 1;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;

    private const byte RectangularArray = 2;

    private static readonly ConcurrentDictionary<Type, Func<int, int, Array>> arrayFactories = new();

    private readonly NrbfRecordReader reader;
    private readonly ObjectTable objects;
    private readonly Dictionary<int, ClassLayout> layouts = new();
    private int unfilled;

    private NrbfGraphReader(Stream input)
    {
        reader = new NrbfRecordReader(input);
        objects = new ObjectTable(reader);
    }

    public static T Read<T>(Stream input) where T : class => (T)Read(input, typeof(T));

    public static object Read(Stream input, Type rootType)
    {
        var rootMap = NrbfClassMap.For(rootType);
        try
        {
            return new NrbfGraphReader(input).ReadGraph(rootMap);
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
        if (reader.ReadByte() != 0)
            throw new SerializationException("The stream does not start with a serialisation header");
        int rootId = reader.ReadInt32();
        reader.ReadInt32(); // header id
        int major = reader.ReadInt32();
        int minor = reader.ReadInt32();
        if (major != 1 || minor != 0)
            throw new SerializationException($"Unsupported format version {major}.{minor}");
        object root = Placeholder(rootId, rootMap.Type);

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
        if (objects.Get(id) != null)
            throw new SerializationException($"Record id {id} is used twice");
        int comma = name.IndexOf(',');
        objects.Set(id, new Library((comma < 0 ? name : name[..comma]).Trim()), filled: true);
    }

    private void ReadClassWithMembersAndTypes()
    {
        int id = reader.ReadInt32();
        string className = reader.ReadString(MaxNameBytes);
        int count = reader.ReadInt32();
        if (count < 0 || count > MaxMembers)
            throw new SerializationException($"A class record claims {count} members");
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
        var layout = new ClassLayout(map.Type, order);
        layouts.Add(id, layout);
        ReadMembers(target, layout);
    }

    [MethodImpl(Hot)]
    private void ReadClassWithId()
    {
        int id = reader.ReadInt32();
        int metadataId = reader.ReadInt32();
        if (!layouts.TryGetValue(metadataId, out var layout))
            throw new SerializationException($"Record {id} refers to unknown class metadata {metadataId}");
        object target = Unfilled(id);
        if (target.GetType() != layout.Type)
            throw new SerializationException($"Record {id} is a {layout.Type.FullName}, expected {target.GetType().FullName}");
        ReadMembers(target, layout);
    }

    [MethodImpl(Hot)]
    private void ReadMembers(object target, ClassLayout layout)
    {
        foreach (var member in layout.Members)
        {
            switch (member.Kind)
            {
                case NrbfMemberKind.Boolean:
                    byte flag = reader.ReadByte();
                    if (flag > 1)
                        throw new SerializationException($"A boolean is stored as {flag}");
                    member.SetBoolean(target, flag != 0);
                    break;
                case NrbfMemberKind.Int32: member.SetInt32(target, reader.ReadInt32()); break;
                case NrbfMemberKind.Int64: member.SetInt64(target, reader.ReadInt64()); break;
                case NrbfMemberKind.String: member.SetReference(target, ReadStringValue()); break;
                case NrbfMemberKind.Class: member.SetReference(target, ReadClassValue(reader.ReadByte(), member.ClassType)); break;
                default: ReadArrayValue(target, member); break;
            }
        }
    }

    [MethodImpl(Hot)]
    private string ReadStringValue()
    {
        byte type = reader.ReadByte();
        switch (type)
        {
            case ObjectNull:
                return null;
            case BinaryObjectString:
                int id = reader.ReadInt32();
                string value = reader.ReadString(int.MaxValue);
                if (objects.Get(id) != null)
                    throw new SerializationException($"Record id {id} is used twice");
                objects.Set(id, value, filled: true);
                return value;
            case MemberReference:
                int known = reader.ReadInt32();
                return objects.Get(known) as string
                    ?? throw new SerializationException($"A string member refers to record {known}, which is no string");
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
        object known = objects.Get(id);
        if (known == null)
            return Placeholder(id, expected);
        if (known.GetType() != expected)
            throw new SerializationException($"Record {id} is used as {expected.FullName}");
        return known;
    }

    [MethodImpl(Hot)]
    private void ReadArrayValue(object owner, NrbfMember member)
    {
        byte type = reader.ReadByte();
        if (type == ObjectNull)
        {
            member.SetReference(owner, null);
            return;
        }
        if (type != MemberReference)
            throw new SerializationException($"Expected a reference to an array, found record type {type}");
        int id = reader.ReadInt32();
        Type arrayType = member.Field.FieldType;
        switch (objects.Get(id))
        {
            case null:
                objects.Set(id, new PendingArray(arrayType, owner, member), filled: false);
                unfilled++;
                break;
            case PendingArray pending when pending.ArrayType == arrayType:
                pending.Fixups.Add((owner, member));
                break;
            case Array array when array.GetType() == arrayType:
                member.SetReference(owner, array);
                break;
            default:
                throw new SerializationException($"Record {id} is used as {arrayType.FullName}");
        }
    }

    [MethodImpl(Hot)]
    private void ReadArray()
    {
        int id = reader.ReadInt32();
        byte arrayType = reader.ReadByte();
        if (arrayType != RectangularArray)
            throw new SerializationException($"Unsupported array type {arrayType}");
        int rank = reader.ReadInt32();
        if (rank != 2)
            throw new SerializationException($"Expected a rank-2 array, found rank {rank}");
        int width = reader.ReadInt32();
        int height = reader.ReadInt32();
        if (width < 0 || height < 0 || (long)width * height > MaxArrayLength)
            throw new SerializationException($"An array of {width} x {height} elements is too large");
        var elementKind = (NrbfBinaryType)reader.ReadByte();
        if (elementKind != NrbfBinaryType.Class)
            throw new SerializationException($"Unsupported array element type {elementKind}");
        string elementName = reader.ReadString(MaxNameBytes);
        int libraryId = reader.ReadInt32();

        if (objects.Get(id) is not PendingArray pending || objects.IsFilled(id))
            throw new SerializationException($"Array record {id} is not referred to as an array");
        Type elementType = pending.ArrayType.GetElementType();
        CheckClass(elementName, libraryId, NrbfClassMap.For(elementType));

        var array = arrayFactories.GetOrAdd(pending.ArrayType, CompileFactory)(width, height);
        var cells = (object[,])array; // arrays of classes are covariant
        int total = width * height;
        for (int i = 0; i < total;)
        {
            byte type = reader.ReadByte();
            int nulls = type switch
            {
                ObjectNull => 1,
                ObjectNullMultiple256 => reader.ReadByte(),
                ObjectNullMultiple => reader.ReadInt32(),
                _ => 0,
            };
            if (nulls == 0)
            {
                if (type != MemberReference)
                    throw new SerializationException($"An array of {elementType.FullName} holds record type {type}");
                cells[i / height, i % height] = ReadClassValue(type, elementType);
                nulls = 1;
            }
            else if (nulls < 0 || nulls > total - i)
            {
                throw new SerializationException("An array holds more nulls than elements");
            }
            i += nulls;
        }

        objects.Set(id, array, filled: true);
        unfilled--;
        foreach (var (owner, member) in pending.Fixups)
            member.SetReference(owner, array);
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
    private object Placeholder(int id, Type type)
    {
        object target = RuntimeHelpers.GetUninitializedObject(type);
        objects.Set(id, target, filled: false);
        unfilled++;
        return target;
    }

    // The object a class record fills: referred to before, and not filled yet.
    [MethodImpl(Hot)]
    private object Unfilled(int id)
    {
        object target = objects.Get(id);
        if (target == null || target is string or Library or Array or PendingArray || objects.IsFilled(id))
            throw new SerializationException($"Class record {id} is not referred to as a class, or comes twice");
        objects.MarkFilled(id);
        unfilled--;
        return target;
    }

    // Class names must match exactly; the library is compared by its simple assembly name, so a
    // file stays readable across version numbers of the same assembly.
    private void CheckClass(string className, int libraryId, NrbfClassMap expected)
    {
        if (className != expected.TypeName || LibraryName(libraryId) != expected.LibrarySimpleName)
            throw new SerializationException($"Found {className} of library {libraryId}, expected {expected.TypeName}");
    }

    private string LibraryName(int id) =>
        (objects.Get(id) as Library)?.SimpleName ?? throw new SerializationException($"Library {id} is not defined");

    private sealed record Library(string SimpleName);

    private sealed record ClassLayout(Type Type, NrbfMember[] Members);

    private sealed class PendingArray(Type arrayType, object owner, NrbfMember member)
    {
        public Type ArrayType { get; } = arrayType;
        public List<(object Owner, NrbfMember Member)> Fixups { get; } = [(owner, member)];
    }

    /// <summary>
    /// Records by id. Writers hand out ids in increasing order, about one per record, so ids live
    /// in pages of a flat table that are added as the ids grow (nothing is copied); ids far beyond
    /// the bytes read so far go to a dictionary.
    /// </summary>
    private sealed class ObjectTable
    {
        private const int PageBits = 12; // pages stay below the large-object size, so they age with their objects
        private const int PageSize = 1 << PageBits;

        private readonly NrbfRecordReader reader;
        private object[][] pages = new object[16][];
        private ulong[][] filledPages = new ulong[16][];
        private readonly Dictionary<int, (object Value, bool Filled)> sparse = new();

        public ObjectTable(NrbfRecordReader reader)
        {
            this.reader = reader;
        }

        [MethodImpl(Hot)]
        public object Get(int id)
        {
            if (sparse.Count > 0 && sparse.TryGetValue(id, out var entry))
                return entry.Value;
            int page = id >> PageBits;
            return id > 0 && page < pages.Length && pages[page] is { } values ? values[id & (PageSize - 1)] : null;
        }

        [MethodImpl(Hot)]
        public bool IsFilled(int id)
        {
            if (sparse.Count > 0 && sparse.TryGetValue(id, out var entry))
                return entry.Filled;
            int page = id >> PageBits;
            return id > 0 && page < pages.Length && filledPages[page] is { } bits
                && (bits[(id & (PageSize - 1)) >> 6] & (1UL << id)) != 0;
        }

        [MethodImpl(Hot)]
        public void MarkFilled(int id)
        {
            if (sparse.Count > 0 && sparse.TryGetValue(id, out var entry))
                sparse[id] = (entry.Value, true);
            else
                filledPages[id >> PageBits][(id & (PageSize - 1)) >> 6] |= 1UL << id;
        }

        [MethodImpl(Hot)]
        public void Set(int id, object value, bool filled)
        {
            if (id <= 0)
                throw new SerializationException($"Record id {id} is not positive");
            int page = id >> PageBits;
            if (sparse.Count > 0 && sparse.ContainsKey(id))
            {
                sparse[id] = (value, filled);
                return;
            }
            if (page >= pages.Length || pages[page] == null)
            {
                // Ids stay below the number of bytes written before them; a page is only made for those.
                if (id > reader.Consumed + PageSize)
                {
                    sparse[id] = (value, filled);
                    return;
                }
                AddPage(page);
            }
            pages[page][id & (PageSize - 1)] = value;
            ref ulong word = ref filledPages[page][(id & (PageSize - 1)) >> 6];
            if (filled)
                word |= 1UL << id;
            else
                word &= ~(1UL << id);
        }

        private void AddPage(int page)
        {
            if (page >= pages.Length)
            {
                int length = Math.Max(page + 1, pages.Length * 2);
                Array.Resize(ref pages, length);
                Array.Resize(ref filledPages, length);
            }
            pages[page] = new object[PageSize];
            filledPages[page] = new ulong[PageSize / 64];
        }
    }
}
