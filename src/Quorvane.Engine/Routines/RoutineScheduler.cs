/*
 * Drives coroutines as stacks of enumerators: Start runs one to its first wait, and Advance
 * records that wait on the Coroutine before returning. ResumeFrame then polls Ready for the
 * routines in running, while ResumeEndOfFrame handles only end-of-frame waits. A routine that ends
 * or is stopped reports back through OnFinished, which drops it from running and resumes its
 * waiters at once. Both resume passes share buffer, so neither may run inside the other.
 */
using System.Collections;

namespace Quorvane.Engine;

/// <summary>Runs routines: started at once up to their first yield, then resumed by the frame loop.</summary>
public sealed class RoutineScheduler
{
    // A small tolerance so that summed float steps reach a deadline on the expected frame.
    const double Epsilon = 1e-5;

    readonly Engine engine;
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> buffer = new();

    internal RoutineScheduler(Engine engine) => this.engine = engine;

    public int RunningCount => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine, this);
        if (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy)
        {
            engine.Log(LogType.Error, $"Coroutine not started: object \"{owner.gameObject?.Name}\" is inactive or destroyed.");
            // Marks it done, so the caller still gets a handle and a routine yielding it carries
            // on without waiting.
            co.Stop();
            return co;
        }
        owner.Coroutines.Add(co);
        running.Add(co);
        Advance(co);
        return co;
    }

    internal void StopAll(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c.Coroutines.Count > 0) c.StopAllCoroutines();
    }

    internal void OnFinished(Coroutine co)
    {
        running.Remove(co);
        if (co.Waiters.Count == 0) return;
        var waiters = co.Waiters.ToArray();
        co.Waiters.Clear();
        // Waiters resume inside this call, not on the next frame; the test skips those stopped or
        // moved on to another wait meanwhile.
        foreach (var w in waiters)
            if (!w.IsDone && w.WaitingFor == co) Advance(w);
    }

    /// <summary>Frame step 6: every routine whose wait is over (and that did not run yet this frame).</summary>
    internal void ResumeFrame()
    {
        buffer.Clear();
        // Advancing can add to or remove from running, which would break a loop over it, so a
        // snapshot is walked.
        buffer.AddRange(running);
        int frame = engine.Time.FrameCount;
        foreach (var co in buffer)
        {
            // Routines already started or woken this frame, for instance by one they waited on,
            // are not stepped twice.
            if (co.IsDone || co.LastStepFrame == frame) continue;
            if (Ready(co)) Advance(co);
        }
        buffer.Clear();
    }

    /// <summary>Frame step 9: routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        buffer.Clear();
        foreach (var co in running)
            if (co.Wait == WaitKind.EndOfFrame) buffer.Add(co);
        // LastStepFrame is not tested, so a routine that yielded WaitForEndOfFrame earlier this
        // frame still resumes in it.
        foreach (var co in buffer)
            if (!co.IsDone && co.Wait == WaitKind.EndOfFrame) Advance(co);
        buffer.Clear();
    }

    bool Ready(Coroutine co)
    {
        var time = engine.Time;
        switch (co.Wait)
        {
            case WaitKind.NextFrame: return true;
            // With ResumeAt 2.5, a summed time of 2.499995 passes, as adding Epsilon gives
            // 2.500005.
            case WaitKind.ScaledTime: return time.TimeAsDouble + Epsilon >= co.ResumeAt;
            case WaitKind.RealTime: return time.UnscaledTimeAsDouble + Epsilon >= co.ResumeAt;
            case WaitKind.Condition:
                try { return !co.Condition.keepWaiting; }
                catch (Exception e) { engine.ReportException(e); co.Stop(); return false; }
            case WaitKind.Routine: return co.WaitingFor.IsDone;
            // EndOfFrame lands here, leaving it to ResumeEndOfFrame.
            default: return false;
        }
    }

    void Advance(Coroutine co)
    {
        co.LastStepFrame = engine.Time.FrameCount;
        co.Condition = null;
        co.WaitingFor = null;
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                engine.ReportException(e);
                co.Stop();
                return;
            }
            // Finish has emptied the stack, so the Pop below would throw.
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.Finish(); return; }
                // The enumerator underneath continues in this same step, so a nested routine's end
                // costs no extra frame.
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    // Waiting for itself would never end, and a finished routine wakes nobody, so
                    // both are passed over.
                    if (other.IsDone || other == co) continue;
                    co.Wait = WaitKind.Routine;
                    co.WaitingFor = other;
                    other.Waiters.Add(co);
                    return;
                case WaitForSeconds s:
                    co.Wait = WaitKind.ScaledTime;
                    co.ResumeAt = engine.Time.TimeAsDouble + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = WaitKind.RealTime;
                    co.ResumeAt = engine.Time.UnscaledTimeAsDouble + r.Seconds;
                    return;
                case CustomYieldInstruction c:
                    co.Wait = WaitKind.Condition;
                    co.Condition = c;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = WaitKind.EndOfFrame;
                    return;
                // Null and unrecognised values wait one frame.
                default:
                    co.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
