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
    // Objects waiting to be written, oldest at head, with their plan when it is known; a ring so
    // that the prefetching can look ahead.
    private (object Value, int Id, Plan Plan)[] pending = new (object, int, Plan)[1024];
    private int head, tail;
    // A graph has a handful of classes: a short list searched by type beats a dictionary.
    private Plan[] plans = new Plan[8];
    private int planCount;
    private int nextId = 1;
    private object previous;
    private int previousId;

    /// <summary>How one class or array type is written, and whether its metadata is out yet.</summary>
    private sealed class Plan
    {
        public Type Type;
        public NrbfMember[] Members;
        /// <summary>The exact class each Class or RectangularArray member must hold.</summary>
        public Type[] Expected;
        /// <summary>Id of the object whose record carries the class metadata; 0 until written.</summary>
        public int MetadataId;
        public Type ElementType;
        public int LibraryId;
        /// <summary>The String, Class and RectangularArray members.</summary>
        public NrbfMember[] References;
        /// <summary>Plans of the classes the members hold (by member), or of the elements; null until planned.</summary>
        public Plan[] Children;
        public Plan ElementPlan;
    }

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
        int rootId = Schedule(root, null);
        records.WriteHeader(rootId);
        while (Dequeue(out object obj, out int id, out Plan plan))
        {
            plan ??= PlanFor(obj.GetType());
            if (plan.ElementType != null)
                WriteArray((Array)obj, id, plan);
            else
                WriteObject(obj, id, plan);
        }
        records.WriteMessageEnd();
        records.Flush();
        Volatile.Write(ref lastCount, ids.Count);
    }

    /// <summary>
    /// The traversal <see cref="Write"/> makes, without records: every object planned, looked up and
    /// queued in the same order with the same prefetching. The part of a save no encoding can avoid.
    /// </summary>
    internal static int Walk(object root)
    {
        var walker = new NrbfGraphWriter(Stream.Null);
        walker.Schedule(root, null);
        while (walker.Dequeue(out object obj, out _, out Plan plan))
        {
            plan ??= walker.PlanFor(obj.GetType());
            if (plan.ElementType != null)
            {
                foreach (object element in (object[,])obj)
                {
                    if (element == null)
                        continue;
                    if (element.GetType() != plan.ElementType)
                        throw new SerializationException($"An array of {plan.ElementType} holds a {element.GetType()}");
                    walker.Schedule(element, plan.ElementPlan ??= walker.KnownPlan(plan.ElementType));
                }
                continue;
            }
            for (int i = 0; i < plan.Members.Length; i++)
            {
                NrbfMember member = plan.Members[i];
                if (member.Kind < NrbfMemberKind.String)
                    continue;
                object value = member.GetReference(obj);
                if (value == null)
                    continue;
                if (member.Kind == NrbfMemberKind.String)
                    walker.GetId(value, out _);
                else if (value.GetType() != plan.Expected[i])
                    throw new SerializationException($"{member.Field.DeclaringType}.{member.Name} holds a {value.GetType()}");
                else
                    walker.Schedule(value, plan.Children[i] ??= walker.KnownPlan(plan.Expected[i]));
            }
        }
        return walker.ids.Count;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Dequeue(out object obj, out int id, out Plan plan)
    {
        if (head == tail)
        {
            obj = null;
            id = 0;
            plan = null;
            return false;
        }
        int mask = pending.Length - 1;
        int waiting = IdentityMap.CanPrefetch ? (tail - head) & mask : 0;
        if (waiting > Ahead)
        {
            ref var ahead = ref pending[(head + Ahead) & mask];
            PrefetchChildren(ahead.Value, ahead.Plan, slots: false);
        }
        if (waiting > Ahead / 2)
        {
            ref var near = ref pending[(head + Ahead / 2) & mask];
            PrefetchChildren(near.Value, near.Plan, slots: true);
        }
        (obj, id, plan) = pending[head];
        pending[head] = default;
        head = (head + 1) & mask;
        return true;
    }

    // Ids are handed out as the .NET binary serialiser does: objects and strings (by reference)
    // share one counter, and every lookup advances it unless it repeats the previous one, so the
    // files match that serialiser's byte for byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Schedule(object obj, Plan plan)
    {
        int id = GetId(obj, out bool isNew);
        if (isNew)
        {
            pending[tail] = (obj, id, plan);
            tail = (tail + 1) & (pending.Length - 1);
            if (tail == head)
                GrowPending();
        }
        return id;
    }

    private void GrowPending()
    {
        var grown = new (object, int, Plan)[pending.Length * 2];
        int first = pending.Length - head;
        Array.Copy(pending, head, grown, 0, first);
        Array.Copy(pending, 0, grown, first, head);
        head = 0;
        tail = pending.Length;
        pending = grown;
    }

    // The writer waits on memory more than it computes: the children of every object are new to
    // the cache, and so are their identity-map slots. Some places ahead in the queue the children
    // are fetched, half as far ahead (the children now at hand) their slots, so that by the time an
    // object is written its lookups find everything in cache.
    private const int Ahead = 8;

    // Only objects whose plan is known: a type that cannot be stored fails when its turn comes, as before.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PrefetchChildren(object obj, Plan plan, bool slots)
    {
        if (plan == null)
            return;
        if (plan.ElementType != null)
        {
            if (obj is object[,] elements)
            {
                foreach (object element in elements)
                    Prefetch(element, slots);
            }
            return;
        }
        foreach (var member in plan.References)
            Prefetch(member.GetReference(obj), slots);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Prefetch(object child, bool slots)
    {
        if (child == null)
            return;
        if (slots)
            ids.PrefetchSlot(child);
        else
            IdentityMap.PrefetchObject(child);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Plan PlanFor(Type type) => KnownPlan(type) ?? AddPlan(type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Plan KnownPlan(Type type)
    {
        Plan[] known = plans;
        for (int i = 0; i < planCount; i++)
        {
            if (known[i].Type == type)
                return known[i];
        }
        return null;
    }

    // Class maps are checked here, before the first record of their type, as they always were.
    private Plan AddPlan(Type type)
    {
        var plan = new Plan { Type = type };
        if (type.IsArray)
        {
            plan.ElementType = type.GetElementType();
            NrbfClassMap.For(plan.ElementType);
        }
        else
        {
            plan.Members = [.. NrbfClassMap.For(type).Members];
            plan.Expected = Array.ConvertAll(plan.Members, m => m.Field.FieldType);
            plan.References = Array.FindAll(plan.Members, m => m.Kind is NrbfMemberKind.String or NrbfMemberKind.Class or NrbfMemberKind.RectangularArray);
            plan.Children = new Plan[plan.Members.Length];
        }
        if (planCount == plans.Length)
            Array.Resize(ref plans, planCount * 2);
        plans[planCount++] = plan;
        return plan;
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

    [MethodImpl(Hot)]
    private void WriteObject(object obj, int id, Plan plan)
    {
        if (plan.MetadataId != 0)
            records.WriteClassWithId(id, plan.MetadataId);
        else
            WriteMetadata(id, plan);

        NrbfMember[] members = plan.Members;
        for (int i = 0; i < members.Length; i++)
        {
            NrbfMember member = members[i];
            switch (member.Kind)
            {
                case NrbfMemberKind.Boolean: records.WriteBoolean(member.GetBoolean(obj)); break;
                case NrbfMemberKind.Int32: records.WriteInt32(member.GetInt32(obj)); break;
                case NrbfMemberKind.Int64: records.WriteInt64(member.GetInt64(obj)); break;
                case NrbfMemberKind.String: WriteStringMember((string)member.GetReference(obj)); break;
                default: WriteObjectMember(plan, i, member.GetReference(obj)); break;
            }
        }
    }

    // The first object of a class carries its metadata; member libraries come first, then the class's own.
    private void WriteMetadata(int id, Plan plan)
    {
        var described = NrbfClassMap.For(plan.Type);
        var types = new NrbfMemberType[plan.Members.Length];
        for (int i = 0; i < types.Length; i++)
            types[i] = TypeOf(plan.Members[i]);
        records.WriteClassWithMembersAndTypes(id, described.TypeName, types, Library(plan.Type));
        plan.MetadataId = id;
    }

    private NrbfMemberType TypeOf(NrbfMember member) => member.Kind switch
    {
        NrbfMemberKind.Boolean => new(member.Name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Boolean, null, 0),
        NrbfMemberKind.Int32 => new(member.Name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int32, null, 0),
        NrbfMemberKind.Int64 => new(member.Name, NrbfBinaryType.Primitive, NrbfPrimitiveType.Int64, null, 0),
        NrbfMemberKind.String => new(member.Name, NrbfBinaryType.String, NrbfPrimitiveType.None, null, 0),
        _ => new(member.Name, NrbfBinaryType.Class, NrbfPrimitiveType.None, member.Field.FieldType.FullName, Library(member.Field.FieldType)),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteObjectMember(Plan plan, int index, object value)
    {
        if (value == null)
        {
            records.WriteNull();
            return;
        }
        Type expected = plan.Expected[index];
        if (value.GetType() != expected)
        {
            NrbfMember member = plan.Members[index];
            throw new SerializationException($"{member.Field.DeclaringType}.{member.Name} holds a {value.GetType()}, only {expected} can be stored");
        }
        records.WriteReference(Schedule(value, plan.Children[index] ??= KnownPlan(expected)));
    }

    [MethodImpl(Hot)]
    private void WriteArray(Array array, int id, Plan plan)
    {
        Type elementType = plan.ElementType;
        var elements = (object[,])array; // arrays of classes are covariant
        int width = elements.GetLength(0);
        int height = elements.GetLength(1);
        if (plan.LibraryId == 0)
            plan.LibraryId = Library(elementType);
        records.WriteRectangularClassArray(id, [width, height], elementType.FullName, plan.LibraryId);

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
                records.WriteReference(Schedule(element, plan.ElementPlan ??= KnownPlan(elementType)));
            }
        }
    }
}
