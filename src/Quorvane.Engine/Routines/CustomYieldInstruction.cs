namespace Quorvane.Engine;

/// <summary>A wait checked once per frame, resuming when <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}
