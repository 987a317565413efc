/*
 * Serialises an object graph to NRBF bytes in breadth-first order. WriteGraph gives the root an
 * id, writes the header and drains a queue; writing an object or array queues the objects it
 * refers to, while strings are stored inline where first met. GetId numbers objects, strings and
 * libraries from one counter, so the order of its calls is part of the output. Library may itself
 * write a record, so it has to run before the first byte of the record that cites it.
 */
using System.Buffers.Binary;
using System.Runtime.Serialization;
using System.Text;
using Quorvane.Platform.Nrbf;

namespace Quorvane.Game.Tests.Nrbf;

/// <summary>
/// The graph writer as it stood before it was tuned for speed, kept whole as the reference the
/// product's writer must match byte for byte: same records, same order, same ids. Plain and slow
/// on purpose; a reference-keyed dictionary stands in for the identity map.
/// </summary>
public static class ReferenceGraphWriter
{
    public static byte[] Write(object root)
    {
        var writer = new Writer();
        writer.WriteGraph(root);
        return writer.Bytes.ToArray();
    }

    private sealed class Writer
    {
        public readonly MemoryStream Bytes = new();
        /// <summary>
        /// Keyed by reference, so two equal strings that are separate objects get two ids and two
        /// records.
        /// </summary>
        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
        /// <summary>
        /// For each class, the id of the first object written with it; later objects cite that id
        /// in place of repeating the member list.
        /// </summary>
        private readonly Dictionary<Type, (int Id, NrbfMember[] Members)> metadataIds = new();
        private readonly Queue<(object Value, int Id)> pending = new();
        private int nextId = 1;
        private object previous;
        private int previousId;

        public void WriteGraph(object root)
        {
            // Scheduling comes first because the header holds the root's id, which is 1 as the
            // first one handed out.
            int rootId = Schedule(root);
            Byte(0);
            Int32(rootId);
            Int32(-1);
            Int32(1);
            Int32(0);
            // Writing a record can add to the queue, so the loop ends once no object is left that
            // has an id but no record.
            while (pending.Count > 0)
            {
                var (obj, id) = pending.Dequeue();
                if (obj is Array array)
                    WriteArray(array, id);
                else
                    WriteObject(obj, id);
            }
            Byte(11);
        }

        // Objects and strings share one counter; every lookup advances it unless it repeats the previous one.
        private int GetId(object obj, out bool isNew)
        {
            // For lookups of a, b, a, c the ids are 1, 2, 1, 4: the second a finds its old id but
            // still uses up 3. For a, a, b they are 1, 1, 2, because an immediate repeat returns
            // here before the counter moves. Dropping this shortcut would shift the later ids.
            if (ReferenceEquals(obj, previous))
            {
                isNew = false;
                return previousId;
            }
            int candidate = nextId++;
            isNew = ids.TryAdd(obj, candidate);
            int id = ids[obj];
            previous = obj;
            previousId = id;
            return id;
        }

        /// <summary>
        /// The id is handed out before the object's record exists, so references may point forward.
        /// Queueing only new objects gives each one record and lets cycles end.
        /// </summary>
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
                // A fresh object stands for the library, so it can match nothing seen before. It
                // also becomes the previous object, so looking up the one before it again uses up
                // an id.
                id = GetId(new object(), out _);
                libraryIds.Add(name, id);
                Byte(12);
                Int32(id);
                LengthPrefixed(name);
            }
            return id;
        }

        private void WriteObject(object obj, int id)
        {
            Type type = obj.GetType();
            if (metadataIds.TryGetValue(type, out var known))
            {
                Byte(1);
                Int32(id);
                Int32(known.Id);
            }
            else
            {
                // All member types are worked out before the class record starts, since TypeOf can
                // emit library records. The class's own library is looked up last, just before the
                // call.
                var described = NrbfClassMap.For(type);
                var types = new NrbfMemberType[described.Members.Count];
                for (int i = 0; i < types.Length; i++)
                    types[i] = TypeOf(described.Members[i]);
                WriteClassWithMembersAndTypes(id, described.TypeName, types, Library(type));
                // The object's own id doubles as the id of its class description.
                known = (id, [.. described.Members]);
                metadataIds.Add(type, known);
            }

            // Values carry no names or types, so they must follow the order in which the members
            // were described.
            foreach (var member in known.Members)
            {
                object value = member.Field.GetValue(obj);
                switch (member.Kind)
                {
                    case NrbfMemberKind.Boolean: Byte((bool)value ? (byte)1 : (byte)0); break;
                    case NrbfMemberKind.Int32: Int32((int)value); break;
                    case NrbfMemberKind.Int64: Int64((long)value); break;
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

        private void WriteClassWithMembersAndTypes(int objectId, string className, NrbfMemberType[] members, int libraryId)
        {
            // Names, kinds and extra details are three separate runs, each in member order. In the
            // last, a primitive adds one byte, a class its name and library id, and a string
            // nothing.
            Byte(5);
            Int32(objectId);
            LengthPrefixed(className);
            Int32(members.Length);
            foreach (var member in members)
                LengthPrefixed(member.Name);
            foreach (var member in members)
                Byte((byte)member.BinaryType);
            foreach (var member in members)
            {
                if (member.BinaryType == NrbfBinaryType.Primitive)
                {
                    Byte((byte)member.PrimitiveType);
                }
                else if (member.BinaryType == NrbfBinaryType.Class)
                {
                    LengthPrefixed(member.ClassName);
                    Int32(member.LibraryId);
                }
            }
            Int32(libraryId);
        }

        private void WriteStringMember(string value)
        {
            if (value == null)
            {
                Byte(10);
                return;
            }
            // Unlike objects, a new string is written in place and never queued. An empty string
            // takes this path too and gets an id; only null does not.
            int id = GetId(value, out bool isNew);
            if (isNew)
            {
                Byte(6);
                Int32(id);
                LengthPrefixed(value);
            }
            else
            {
                Reference(id);
            }
        }

        private void WriteObjectMember(NrbfMember member, object value)
        {
            if (value == null)
            {
                Byte(10);
                return;
            }
            Type expected = member.Field.FieldType;
            // The types must be identical: a derived class is refused even though the field can
            // hold it.
            if (value.GetType() != expected)
                throw new SerializationException($"{member.Field.DeclaringType}.{member.Name} holds a {value.GetType()}, only {expected} can be stored");
            Reference(Schedule(value));
        }

        private void WriteArray(Array array, int id)
        {
            Type elementType = array.GetType().GetElementType();
            NrbfClassMap.For(elementType);
            int width = array.GetLength(0);
            int height = array.GetLength(1);
            string elementName = elementType.FullName;
            // Must come before the array's first byte, or a new library record would land inside
            // the array record.
            int libraryId = Library(elementType);
            Byte(7);
            Int32(id);
            Byte(2);
            Int32(2);
            Int32(width);
            Int32(height);
            Byte((byte)NrbfBinaryType.Class);
            LengthPrefixed(elementName);
            Int32(libraryId);
            // Row by row, with the second index running fastest. A null takes one byte of its own
            // here; runs are not merged.
            for (int x = 0; x < width; x++)
            {
                for (int y = 0; y < height; y++)
                {
                    object element = array.GetValue(x, y);
                    if (element == null)
                    {
                        Byte(10);
                        continue;
                    }
                    if (element.GetType() != elementType)
                        throw new SerializationException($"An array of {elementType} holds a {element.GetType()}");
                    Reference(Schedule(element));
                }
            }
        }

        private void Reference(int id)
        {
            Byte(9);
            Int32(id);
        }

        private void Byte(byte value) => Bytes.WriteByte(value);

        private void Int32(int value)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
            Bytes.Write(bytes);
        }

        private void Int64(long value)
        {
            Span<byte> bytes = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
            Bytes.Write(bytes);
        }

        // The UTF-8 byte count as a 7-bit encoded integer, then the bytes; unpaired surrogates throw.
        private void LengthPrefixed(string value)
        {
            // For 300 bytes the prefix is 0xAC 0x02: the low seven bits, 0x2C, with the high bit
            // set to say more follows, then 300 >> 7 = 2. An empty string gives a single 0. The
            // length counts bytes, not characters, so encoding comes first.
            byte[] bytes = new UTF8Encoding(false, true).GetBytes(value);
            uint rest = (uint)bytes.Length;
            while (rest >= 0x80)
            {
                Byte((byte)(rest | 0x80));
                rest >>= 7;
            }
            Byte((byte)rest);
            Bytes.Write(bytes);
        }
    }
}
