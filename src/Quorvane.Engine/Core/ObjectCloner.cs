/*
 * Copies an object tree in passes that share one map from each source object or component to its
 * copy. CloneTree first builds the whole inactive tree and fills the map, then CopyFields sends
 * every field value through Remap, which looks references up in it. Only then is the root
 * attached, placed, given its CloneFrom calls and activated. The order matters: fields need a
 * complete map, and activation needs finished fields and a final parent.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>
/// Deep clone of an object tree. Component fields are copied shallowly; references to objects and
/// components inside the cloned tree (directly, in arrays and collections, and as delegate targets)
/// point at the copies; arrays, List, Dictionary, HashSet, Queue and Stack are fresh so a clone never
/// shares them with its template. Other reference types are shared.
/// </summary>
static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject template, Transform parent, (Vector3 position, Quaternion rotation)? placement)
    {
        if (template.Destroyed) throw new InvalidOperationException($"Cannot clone destroyed object \"{template.Name}\".");
        var engine = template.Engine;
        // Keys compare by identity, so a component type that overrides Equals cannot be confused
        // with another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>();

        var root = CloneTree(engine, template, map, pairs);
        root.Name = template.Name + "(Clone)";

        // Runs after the whole tree exists, so a field on the first object can refer to a
        // component on the last child.
        foreach (var (source, copy) in pairs)
            CopyFields(source, copy, map);

        // Place before activation so OnEnable sees the final hierarchy.
        if (parent != null && !parent.gameObject.Destroyed) parent.AttachChildRaw(root.Transform);
        else
        {
            // The copy was created outside any scene, so a root must be registered here; a
            // destroyed parent also leads to this branch.
            root.RootScene = engine.ActiveScene;
            engine.ActiveScene.AddRoot(root);
        }
        if (placement is { } p)
        {
            root.Transform.position = p.position;
            root.Transform.rotation = p.rotation;
        }

        // Every copy has its fields by now. Guard reports an exception from one CloneFrom and lets
        // the rest of the clone go on.
        foreach (var (source, copy) in pairs)
            if (copy is not Transform) engine.Guard(() => copy.CloneFrom(source));

        // Delivers the enable calls, unless the copied activeSelf is false or the parent is
        // inactive.
        root.ActivateClone();
        return root;
    }

    static GameObject CloneTree(Engine engine, GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateInactiveClone(engine, source);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocal(source.Transform);
        // Copies are attached in source order because Instantiate for a component finds its result
        // by list index.
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private; the values it sets are
            // overwritten later by CopyFields.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            copy.AttachComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.gameObject.Destroyed) continue;
            var childCopy = CloneTree(engine, child.gameObject, map, pairs);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        // Copied by hand because Fields stops before Component, whose own fields hold state that
        // belongs to each instance.
        copy.enabled = source.enabled;
        foreach (var f in Fields(source.GetType()))
            f.SetValue(copy, Remap(f.GetValue(source), map));
    }

    static FieldInfo[] Fields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type leaves out private fields of its bases, so each level is
        // read separately; DeclaredOnly keeps inherited fields from appearing twice.
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                list.Add(f);
        return list.ToArray();
    });

    static object Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                // A reference to something outside the cloned tree is not in the map and stays as
                // it is.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                // Arrays of structs and multi-dimensional arrays keep the elements Clone gave
                // them; nested arrays are handled by the recursion.
                if (!array.GetType().GetElementType()!.IsValueType && array.Rank == 1)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case ICloneRemap custom:
                return custom.CloneRemapped(v => Remap(v, map));
            default:
                // The type itself must be generic: a non-generic class derived from List is
                // shared, as are strings.
                return value.GetType() is { IsGenericType: true } t ? CopyCollection(value, t, map) : value;
        }
    }

    /// <summary>Fresh List, Dictionary, HashSet, Queue and Stack with remapped items; any other object is shared.</summary>
    static object CopyCollection(object value, Type type, Dictionary<object, object> map)
    {
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (definition == typeof(Dictionary<,>))
        {
            // Keeping the comparer keeps lookups the same, for example in a dictionary that
            // ignores case.
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, comparer);
            foreach (DictionaryEntry e in (IDictionary)value) copy.Add(Remap(e.Key, map), Remap(e.Value, map));
            return copy;
        }
        if (definition != typeof(List<>) && definition != typeof(HashSet<>) && definition != typeof(Queue<>) && definition != typeof(Stack<>))
            return value;

        // The remapped items gather in a typed list, which the set, queue and stack constructors
        // accept as their source.
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]));
        foreach (var item in (IEnumerable)value) items.Add(Remap(item, map));
        if (definition == typeof(List<>)) return items;
        if (definition == typeof(Stack<>))
        {
            // A stack enumerates top first; rebuilding from that order would flip it.
            var reversed = (IList)Activator.CreateInstance(items.GetType());
            // After pushing 1, 2, 3 the items read 3, 2, 1; reversed to 1, 2, 3, the constructor
            // pushes 3 last and it is on top again.
            for (int i = items.Count - 1; i >= 0; i--) reversed.Add(items[i]);
            items = reversed;
        }
        if (definition == typeof(HashSet<>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            return Activator.CreateInstance(type, items, comparer);
        }
        return Activator.CreateInstance(type, items);
    }

    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate result = null;
        // Handlers of one delegate can have different targets, so each is rebound alone and
        // combined again in the same order.
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var next = part;
            // Static handlers have no target, and targets outside the tree are not in the map;
            // both are kept unchanged.
            if (target != null && map.TryGetValue(target, out var mapped))
                next = Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, next);
        }
        return result;
    }
}
