namespace Quorvane.Engine.Rendering;

/// <summary>
/// Animation parameters and, with a <see cref="controller"/>, the state they drive. A trigger stays
/// set until a transition uses it or <see cref="ResetTrigger"/> clears it. The host or a game
/// component turns <see cref="currentState"/> and <see cref="normalizedTime"/> into motion.
/// </summary>
public sealed class Animator : Component
{
    Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    HashSet<string> _triggers = new(StringComparer.Ordinal);
    AnimatorController _controller;
    AnimatorState _state;
    float _stateTime;

    public float speed = 1f;
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.CullUpdateTransforms;

    /// <summary>Raised with the state left (may be null) and the state entered.</summary>
    public event Action<AnimatorState, AnimatorState> stateChanged;

    /// <summary>Raised whenever a trigger is set.</summary>
    public event Action<string> triggerSet;

    public AnimatorController controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Enter(value?.defaultState);
        }
    }

    public AnimatorState currentState => _state;
    public string currentStateName => _state?.name;

    /// <summary>Progress through the current state: 0 at entry, 1 after one length (keeps counting when looping).</summary>
    public float normalizedTime => _state == null || _state.length <= 0 ? 0f : _stateTime / _state.length;

    public bool IsInState(string stateName) => _state?.name == stateName;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        triggerSet?.Invoke(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether the trigger is set and not yet used.</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>Jumps to a state of the controller.</summary>
    public void Play(string stateName, float normalizedStart = 0f)
    {
        var s = _controller?.FindState(stateName) ?? throw new ArgumentException($"No state '{stateName}'.", nameof(stateName));
        Enter(s);
        _stateTime = normalizedStart * s.length;
    }

    /// <summary>Advances the state by <paramref name="dt"/> seconds and takes at most one transition.</summary>
    public void Advance(float dt)
    {
        if (_controller == null) return;
        if (_state == null) Enter(_controller.defaultState);
        if (_state == null) return;
        _stateTime += dt * speed * _state.speed;
        if (!_state.loop && _state.length > 0) _stateTime = Math.Min(_stateTime, _state.length);

        foreach (var t in _controller.transitions)
        {
            if (t.from != null && t.from != _state) continue;
            if (t.from == null && t.to == _state) continue; // an any-state transition does not restart its own target
            if (t.hasExitTime && normalizedTime < t.exitTime) continue;
            if (!t.conditions.All(Holds)) continue;
            foreach (var c in t.conditions) _triggers.Remove(c.parameter);
            Enter(t.to);
            break;
        }
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    protected internal override void CloneFrom(Component source)
    {
        var a = (Animator)source;
        _bools = new(a._bools, StringComparer.Ordinal);
        _floats = new(a._floats, StringComparer.Ordinal);
        _ints = new(a._ints, StringComparer.Ordinal);
        _triggers = new(a._triggers, StringComparer.Ordinal);
    }

    bool Holds(AnimatorCondition c)
    {
        string p = c.parameter;
        return c.mode switch
        {
            AnimatorConditionMode.If => GetBool(p) || _triggers.Contains(p),
            AnimatorConditionMode.IfNot => !GetBool(p),
            AnimatorConditionMode.Greater => Value(p) > c.threshold,
            AnimatorConditionMode.Less => Value(p) < c.threshold,
            AnimatorConditionMode.Equals => Value(p) == c.threshold,
            AnimatorConditionMode.NotEqual => Value(p) != c.threshold,
            _ => false,
        };
    }

    float Value(string p) => _ints.TryGetValue(p, out var i) ? i : GetFloat(p);

    void Enter(AnimatorState s)
    {
        var old = _state;
        _state = s;
        _stateTime = 0;
        if (s != null && old != s) stateChanged?.Invoke(old, s);
    }
}
