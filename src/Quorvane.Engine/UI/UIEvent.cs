namespace Quorvane.Engine.UI;

/// <summary>
/// A list of handlers. Both <c>onClick += handler</c> and <c>onClick.AddListener(handler)</c> work;
/// a failing handler is reported to the engine and the others still run. A clone of an object gets
/// its own copy, with handlers that are methods of components in the cloned tree moved to the copies.
/// </summary>
public sealed class UIEvent : ICloneRemap
{
    readonly List<Action> _handlers = [];

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    // Instantiate gives a clone its own list, with handlers on the template's components moved to the copies.
    object ICloneRemap.CloneRemapped(Func<object, object> remap)
    {
        var copy = new UIEvent();
        foreach (var h in _handlers) copy._handlers.Add((Action)remap(h));
        return copy;
    }

    public void Invoke()
    {
        foreach (var h in _handlers.ToArray()) UIEvents.Run(() => h());
    }

    public static UIEvent operator +(UIEvent e, Action handler)
    {
        e ??= new UIEvent();
        e.AddListener(handler);
        return e;
    }

    public static UIEvent operator -(UIEvent e, Action handler)
    {
        e?.RemoveListener(handler);
        return e;
    }
}

/// <summary>A list of handlers taking a value; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T> : ICloneRemap
{
    readonly List<Action<T>> _handlers = [];

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action<T> handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    object ICloneRemap.CloneRemapped(Func<object, object> remap)
    {
        var copy = new UIEvent<T>();
        foreach (var h in _handlers) copy._handlers.Add((Action<T>)remap(h));
        return copy;
    }

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray()) UIEvents.Run(() => h(value));
    }

    public static UIEvent<T> operator +(UIEvent<T> e, Action<T> handler)
    {
        e ??= new UIEvent<T>();
        e.AddListener(handler);
        return e;
    }

    public static UIEvent<T> operator -(UIEvent<T> e, Action<T> handler)
    {
        e?.RemoveListener(handler);
        return e;
    }
}

static class UIEvents
{
    public static void Run(Action a)
    {
        var engine = Engine.CurrentOrNull;
        if (engine == null) a();
        else engine.Guard(a);
    }
}
