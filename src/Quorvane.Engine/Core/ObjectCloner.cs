using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quorvane.Engine;

/// <summary>
/// Deep clone of an object tree. Component fields are copied shallowly; references to objects and
/// components inside the cloned tree (directly, in arrays, in List&lt;T&gt; and as delegate targets)
/// point at the copies; arrays and lists are fresh so a clone never shares them with its template.
/// </summary>
static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject template, Transform parent, (Vector3 position, Quaternion rotation)? placement)
    {
        if (template.Destroyed) throw new InvalidOperationException($"Cannot clone destroyed object \"{template.Name}\".");
        var engine = template.Engine;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>();

        var root = CloneTree(engine, template, map, pairs);
        root.Name = template.Name + "(Clone)";

        foreach (var (source, copy) in pairs)
            CopyFields(source, copy, map);

        // Place before activation so OnEnable sees the final hierarchy.
        var scene = root.RootScene;
        if (parent != null && !parent.gameObject.Destroyed)
        {
            scene.RemoveRoot(root);
            root.RootScene = null;
            parent.AttachChildRaw(root.Transform);
        }
        if (placement is { } p)
        {
            root.Transform.position = p.position;
            root.Transform.rotation = p.rotation;
        }

        foreach (var (source, copy) in pairs)
            if (copy is not Transform) engine.Guard(() => copy.CloneFrom(source));

        root.ActivateClone();
        return root;
    }

    static GameObject CloneTree(Engine engine, GameObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateInactiveClone(engine, source);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyLocal(source.Transform);
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            copy.AttachComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in source.Transform.ChildList)
        {
            if (child.gameObject.Destroyed) continue;
            var childCopy = CloneTree(engine, child.gameObject, map, pairs);
            childCopy.RootScene.RemoveRoot(childCopy);
            childCopy.RootScene = null;
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        copy.enabled = source.enabled;
        foreach (var f in Fields(source.GetType()))
            f.SetValue(copy, Remap(f.GetValue(source), map));
    }

    static FieldInfo[] Fields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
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
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate d:
                return RemapDelegate(d, map);
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType && array.Rank == 1)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count);
                bool remapItems = !value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list) copy.Add(remapItems ? Remap(item, map) : item);
                return copy;
            }
            case ICloneRemap custom:
                return custom.CloneRemapped(v => Remap(v, map));
            default:
                return value;
        }
    }

    static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        Delegate result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            var next = part;
            if (target != null && map.TryGetValue(target, out var mapped))
                next = Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
            result = Delegate.Combine(result, next);
        }
        return result;
    }
}
