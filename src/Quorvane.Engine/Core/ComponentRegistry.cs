using System.Collections.Concurrent;

namespace Quorvane.Engine;

/// <summary>
/// Every live component (enabled, on an object active in the hierarchy, not destroyed), indexed by
/// its type and each base type, so hosts enumerate renderers or canvases without walking the tree.
/// Order within a list is unspecified.
/// </summary>
public sealed class ComponentRegistry
{
    static readonly ConcurrentDictionary<Type, Type[]> chains = new();
    readonly Dictionary<Type, ILiveList> lists = new();

    interface ILiveList
    {
        void Add(Component c);
        void Remove(Component c);
    }

    sealed class LiveList<T> : ILiveList where T : Component
    {
        public readonly List<T> Items = new();
        readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

        public void Add(Component c)
        {
            var t = (T)c;
            if (index.ContainsKey(t)) return;
            index[t] = Items.Count;
            Items.Add(t);
        }

        public void Remove(Component c)
        {
            var t = (T)c;
            if (!index.Remove(t, out int i)) return;
            int last = Items.Count - 1;
            if (i != last)
            {
                var moved = Items[last];
                Items[i] = moved;
                index[moved] = i;
            }
            Items.RemoveAt(last);
        }
    }

    /// <summary>The live components of type T (a live view: do not change the scene while iterating).</summary>
    public IReadOnlyList<T> Live<T>() where T : Component => GetList<T>().Items;

    LiveList<T> GetList<T>() where T : Component
    {
        if (!lists.TryGetValue(typeof(T), out var list))
        {
            list = new LiveList<T>();
            lists[typeof(T)] = list;
        }
        return (LiveList<T>)list;
    }

    internal void Add(Component c)
    {
        foreach (var t in Chain(c.GetType())) Get(t).Add(c);
    }

    internal void Remove(Component c)
    {
        foreach (var t in Chain(c.GetType()))
            if (lists.TryGetValue(t, out var list)) list.Remove(c);
    }

    ILiveList Get(Type t)
    {
        if (!lists.TryGetValue(t, out var list))
        {
            list = (ILiveList)Activator.CreateInstance(typeof(LiveList<>).MakeGenericType(t));
            lists[t] = list;
        }
        return list;
    }

    static Type[] Chain(Type type) => chains.GetOrAdd(type, static t =>
    {
        var list = new List<Type>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType) list.Add(k);
        return list.ToArray();
    });
}
