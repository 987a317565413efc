namespace Quorvane.Engine.Rendering;

/// <summary>
/// Moves from <see cref="from"/> (null: from any state) to <see cref="to"/> when every condition holds
/// and, with <see cref="hasExitTime"/>, the state has played to <see cref="exitTime"/> (normalised).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState from { get; init; }
    public AnimatorState to { get; init; }
    public IReadOnlyList<AnimatorCondition> conditions { get; init; } = [];
    public bool hasExitTime { get; init; }
    public float exitTime { get; init; } = 1f;
}
