using System.Runtime.CompilerServices;

namespace Quorvane.Platform.Nrbf;

/// <summary>
/// The records the graph reader still needs by id: objects referred to before their record, and
/// objects read whose further references are still to come. An open-addressing table with linear
/// probing, growing by doubling and shrinking nothing; entries leave with backward-shift deletion,
/// so it holds only what is live and never fills with tombstones.
/// </summary>
internal sealed class NrbfLiveObjects
{
    public enum State : byte
    {
        Empty,
        /// <summary>A class instance made for a reference, whose record is still to come.</summary>
        Awaited,
        /// <summary>A class instance, string or array whose record has been read.</summary>
        Read,
        /// <summary>An array referred to before its record: Owner and Member take it, Value holds further owners.</summary>
        AwaitedArray,
        Library,
    }

    public struct Entry
    {
        public int Id;
        /// <summary>References still to come, or <see cref="NrbfReferenceCounts.Kept"/>.</summary>
        public int Remaining;
        public State State;
        public object Value;
        public object Owner;
        public NrbfMember Member;
    }

    private Entry[] entries = new Entry[64];
    private int count;
    private int shift = 32 - 6;

    public int Count => count;

    /// <summary>The slot of the id, or -1 (always for ids that are not positive).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(int id)
    {
        if (id <= 0)
            return -1;
        int mask = entries.Length - 1;
        for (int slot = Home(id); ; slot = (slot + 1) & mask)
        {
            ref Entry entry = ref entries[slot];
            if (entry.Id == id)
                return slot;
            if (entry.Id == 0)
                return -1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref Entry At(int slot) => ref entries[slot];

    /// <summary>A new entry for an id that is not in the table (ids are positive).</summary>
    [MethodImpl(Hot)]
    public ref Entry Add(int id, State state, object value, int remaining)
    {
        if (2 * (count + 1) > entries.Length)
            Grow();
        int mask = entries.Length - 1;
        int slot = Home(id);
        while (entries[slot].Id != 0)
            slot = (slot + 1) & mask;
        count++;
        ref Entry entry = ref entries[slot];
        entry.Id = id;
        entry.State = state;
        entry.Value = value;
        entry.Remaining = remaining;
        return ref entry;
    }

    /// <summary>Counts one reference taken; an entry read and no longer referred to leaves.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Taken(int slot)
    {
        ref Entry entry = ref entries[slot];
        if (entry.Remaining == NrbfReferenceCounts.Kept)
            return;
        if (entry.Remaining > 0)
            entry.Remaining--;
        if (entry.Remaining == 0 && entry.State == State.Read)
            Remove(slot);
    }

    [MethodImpl(Hot)]
    public void Remove(int slot)
    {
        int mask = entries.Length - 1;
        count--;
        // Backward shift: later entries of the probe run move into the hole if their home allows.
        int hole = slot;
        for (int next = (slot + 1) & mask; entries[next].Id != 0; next = (next + 1) & mask)
        {
            int home = Home(entries[next].Id);
            if (((next - home) & mask) >= ((next - hole) & mask))
            {
                entries[hole] = entries[next];
                hole = next;
            }
        }
        entries[hole] = default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(int id) => (int)(((uint)id * 0x9E3779B1u) >> shift);

    private void Grow()
    {
        var old = entries;
        entries = new Entry[old.Length * 2];
        shift--;
        count = 0;
        foreach (ref Entry entry in old.AsSpan())
        {
            if (entry.Id == 0)
                continue;
            ref Entry moved = ref Add(entry.Id, entry.State, entry.Value, entry.Remaining);
            moved.Owner = entry.Owner;
            moved.Member = entry.Member;
        }
    }
}

/// <summary>
/// Objects referred to exactly once, awaiting their records. Writers of this format list objects
/// in the order they are first referred to, so the next class record is nearly always the head
/// of this queue and such objects never enter the table.
/// </summary>
internal sealed class NrbfArrivalQueue
{
    private (int Id, object Value)[] items = new (int, object)[64];
    private int head;
    private int count;

    public int Count => count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(int id, object value)
    {
        if (count == items.Length)
            Grow();
        items[(head + count) & (items.Length - 1)] = (id, value);
        count++;
    }

    /// <summary>The head's object when it is the id's, taken off the queue; otherwise null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object TakeIfHead(int id)
    {
        if (count == 0 || items[head].Id != id)
            return null;
        object value = items[head].Value;
        items[head] = default;
        head = (head + 1) & (items.Length - 1);
        count--;
        return value;
    }

    /// <summary>Empties the queue into the table, for a stream whose records come in another order.</summary>
    public void MoveTo(NrbfLiveObjects live)
    {
        for (; count > 0; count--)
        {
            var (id, value) = items[head];
            if (live.Find(id) < 0)
                live.Add(id, NrbfLiveObjects.State.Awaited, value, 0);
            items[head] = default;
            head = (head + 1) & (items.Length - 1);
        }
    }

    private void Grow()
    {
        var larger = new (int, object)[items.Length * 2];
        for (int i = 0; i < count; i++)
            larger[i] = items[(head + i) & (items.Length - 1)];
        items = larger;
        head = 0;
    }
}
