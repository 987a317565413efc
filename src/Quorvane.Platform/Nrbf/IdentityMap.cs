using System.Runtime.CompilerServices;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// Object identity to id, open addressing with linear probing: one probe sequence in one array
/// per lookup, where a dictionary with a comparer takes two arrays and two interface calls.
/// </summary>
internal sealed class IdentityMap
{
    private struct Slot
    {
        public object Key;
        public int Value;
    }

    private Slot[] slots;
    private int count;
    private int shift;

    public IdentityMap(int expected)
    {
        int capacity = 1024;
        while (capacity * 3L < 4L * expected && capacity < 1 << 30)
            capacity <<= 1;
        Allocate(capacity);
    }

    public int Count => count;

    /// <summary>The id stored for <paramref name="key"/>; when there is none, <paramref name="value"/> is stored and returned.</summary>
    [MethodImpl(Hot)]
    public int GetOrAdd(object key, int value, out bool added)
    {
        Slot[] table = slots;
        int mask = table.Length - 1;
        int i = Index(key);
        while (true)
        {
            ref Slot slot = ref table[i];
            if (slot.Key == null)
            {
                slot.Key = key;
                slot.Value = value;
                added = true;
                if (++count * 4L > table.Length * 3L)
                    Allocate(table.Length * 2, table);
                return value;
            }
            if (ReferenceEquals(slot.Key, key))
            {
                added = false;
                return slot.Value;
            }
            i = (i + 1) & mask;
        }
    }

    private int Index(object key) => (int)(((uint)RuntimeHelpers.GetHashCode(key) * 0x9E3779B1u) >> shift);

    private void Allocate(int capacity, Slot[] old = null)
    {
        slots = new Slot[capacity];
        shift = 32 - System.Numerics.BitOperations.Log2((uint)capacity);
        if (old == null)
            return;
        int mask = capacity - 1;
        foreach (var entry in old)
        {
            if (entry.Key == null)
                continue;
            int i = Index(entry.Key);
            while (slots[i].Key != null)
                i = (i + 1) & mask;
            slots[i] = entry;
        }
    }
}
