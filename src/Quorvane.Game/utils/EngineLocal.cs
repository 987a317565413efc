using System.Runtime.CompilerServices;
using Quorvane.Engine;

namespace Quorvane.Utils;

/// <summary>
/// A class-wide reference kept per running engine, so each engine (the window, or a headless
/// host in a test) sees only its own live instance.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    readonly ConditionalWeakTable<Engine.Engine, T> values = new();

    public T Value
    {
        get
        {
            var engine = currentEngine();
            return engine != null && values.TryGetValue(engine, out var v) ? v : null;
        }
        set
        {
            var engine = currentEngine();
            if (engine == null) return;
            values.Remove(engine);
            if (value != null) values.Add(engine, value);
        }
    }

    static Engine.Engine currentEngine()
    {
        try { return Engine.Engine.Current; }
        catch (InvalidOperationException) { return null; }
    }
}
