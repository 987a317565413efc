namespace Quorvane.Engine.UI;

/// <summary>
/// A list of handlers. Both <c>onClick += handler</c> and <c>onClick.AddListener(handler)</c> work;
/// a failing handler is reported to the engine and the others still run.
/// </summary>
public sealed class UIEvent
{
    readonly List<Action> _handlers = [];

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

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
public sealed class UIEvent<T>
{
    readonly List<Action<T>> _handlers = [];

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action<T> handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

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
