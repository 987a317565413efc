namespace Quorvane.Engine.Rendering;

/// <summary>States and transitions shared by every <see cref="Animator"/> that uses them.</summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = [];
    readonly List<AnimatorTransition> _transitions = [];

    public AnimatorController(string name = "Controller") => this.name = name;

    public string name { get; }
    public IReadOnlyList<AnimatorState> states => _states;
    public IReadOnlyList<AnimatorTransition> transitions => _transitions;

    /// <summary>The state an animator starts in: the first one added unless set.</summary>
    public AnimatorState defaultState { get; set; }

    public AnimatorState AddState(string stateName, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (FindState(stateName) != null) throw new ArgumentException($"State '{stateName}' already exists.", nameof(stateName));
        var s = new AnimatorState(stateName, length, loop);
        _states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState FindState(string stateName) => _states.Find(s => s.name == stateName);

    /// <summary>Adds a transition; <paramref name="from"/> null means from any state.</summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to, params AnimatorCondition[] conditions) =>
        AddTransition(new AnimatorTransition { from = from, to = to, conditions = conditions ?? [] });

    /// <summary>Adds a transition taken once <paramref name="from"/> has played through.</summary>
    public AnimatorTransition AddExitTransition(AnimatorState from, AnimatorState to, float exitTime = 1f) =>
        AddTransition(new AnimatorTransition { from = from, to = to, hasExitTime = true, exitTime = exitTime });

    public AnimatorTransition AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition.to);
        _transitions.Add(transition);
        return transition;
    }
}
