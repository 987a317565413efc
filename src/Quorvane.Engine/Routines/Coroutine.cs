using System.Collections;

namespace Quorvane.Engine;

/// <summary>A running routine owned by a component; yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly List<Coroutine> Waiters = new();
    internal WaitKind Wait;
    internal double ResumeAt;
    internal CustomYieldInstruction Condition;
    internal Coroutine WaitingFor;
    internal int LastStepFrame = -1;
    RoutineScheduler scheduler;

    internal Coroutine(Component owner, IEnumerator routine, RoutineScheduler scheduler)
    {
        Owner = owner;
        this.scheduler = scheduler;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; private set; }
    public bool WasStopped { get; private set; }

    internal void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Stack.Clear();
        Owner.Coroutines.Remove(this);
        scheduler.OnFinished(this);
        scheduler = null;
    }
}
