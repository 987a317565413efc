using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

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

    /// <summary>Whether the prefetch hints do anything here; where they do not, callers skip the work of aiming them.</summary>
    public static bool CanPrefetch => Sse.IsSupported;

    /// <summary>Asks the processor to bring the slot where <paramref name="key"/>'s probe starts into cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void PrefetchSlot(object key)
    {
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref slots[Index(key)]));
    }

    /// <summary>
    /// Asks the processor to bring the start of <paramref name="obj"/> (its header, which holds the
    /// identity hash, and first fields) into cache. A hint only: an address made stale by the
    /// collector moving the object costs a wasted fetch, never a fault.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchObject(object obj)
    {
        if (Sse.IsSupported)
            Sse.Prefetch0((byte*)Unsafe.As<object, nint>(ref obj) - sizeof(nint));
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
