/*
 * Walks two object graphs side by side from a queue, not by recursion, so a chain of thousands of
 * nodes does not deepen the call stack. Equivalent queues the two roots and expands each dequeued
 * pair into its fields or elements. Pair settles nulls, strings and primitives at once and queues
 * objects met for the first time, using two reference-keyed maps that live for the whole walk.
 */
using System.Reflection;

namespace Quorvane.Game.Tests.Nrbf;

/// <summary>
/// Asserts that two object graphs have the same shape and values: every reference in one maps to
/// exactly one in the other (so shared objects and cycles must be kept), fields compared by value.
/// </summary>
public static class GraphAssert
{
    public static void Equivalent(object expected, object actual)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var reverse = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new Queue<(object, object, string)>();
        Pair(expected, actual, "root", map, reverse, pending);
        while (pending.Count > 0)
        {
            var (e, a, path) = pending.Dequeue();
            if (e is Array ea)
            {
                // Pair has already matched the runtime types, so the cast holds; the two-index
                // reads below fit rank 2 arrays.
                var aa = (Array)a;
                Assert.Equal(ea.Rank, aa.Rank);
                for (int d = 0; d < ea.Rank; d++)
                    Assert.Equal(ea.GetLength(d), aa.GetLength(d));
                for (int x = 0; x < ea.GetLength(0); x++)
                    for (int y = 0; y < ea.GetLength(1); y++)
                        Pair(ea.GetValue(x, y), aa.GetValue(x, y), $"{path}[{x},{y}]", map, reverse, pending);
                continue;
            }
            foreach (var field in e.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                Pair(field.GetValue(e), field.GetValue(a), path + "." + field.Name, map, reverse, pending);
        }
    }

    private static void Pair(object e, object a, string path, Dictionary<object, object> map, Dictionary<object, object> reverse, Queue<(object, object, string)> pending)
    {
        if (e == null || a == null)
        {
            Assert.True(e == null && a == null, $"{path}: expected {e ?? "null"}, found {a ?? "null"}");
            return;
        }
        Assert.True(e.GetType() == a.GetType(), $"{path}: expected a {e.GetType()}, found a {a.GetType()}");
        if (e is string || e.GetType().IsPrimitive)
        {
            Assert.True(e.Equals(a), $"{path}: expected {e}, found {a}");
            return;
        }
        // An object met again must lead to the same partner. It is not queued again, which is what
        // ends the walk on a cycle.
        if (map.TryGetValue(e, out object known))
        {
            Assert.True(ReferenceEquals(known, a), $"{path}: a shared reference was not kept");
            return;
        }
        // Here e is new, so a partner already in the reverse map belongs to a different expected
        // object.
        Assert.False(reverse.ContainsKey(a), $"{path}: two objects were merged into one");
        map.Add(e, a);
        reverse.Add(a, e);
        pending.Enqueue((e, a, path));
    }
}
