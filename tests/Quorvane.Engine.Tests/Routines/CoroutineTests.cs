/*
 * Checks when coroutines start, resume and stop, by logging the frame number at each point.
 * StartCoroutine runs a routine up to its first yield at once, and host.Step then drives the rest,
 * frame by frame. Frame 0 is the time before the first step, and a default step lasts 1/60 s, so a
 * wait of half a second takes 30 frames. The tests share a runner component that owns most of the
 * routines.
 */
using System.Collections;

namespace Quorvane.Engine.Tests.Routines;

public class CoroutineTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    readonly Runner runner;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the object is
    /// created.
    /// </summary>
    public CoroutineTests() => runner = new GameObject("runner").AddComponent<Runner>();
    public void Dispose() => host.Dispose();

    public class Runner : Component { }

    /// <summary>
    /// Logs the frame before and after a single wait, so the difference between the two entries is
    /// the length of the wait in frames.
    /// </summary>
    IEnumerator Mark(string name, object wait)
    {
        log.Add(name + ":start@" + Time.frameCount);
        yield return wait;
        log.Add(name + ":done@" + Time.frameCount);
    }

    [Fact]
    public void ScaledWaitsStopWithTimeScaleZeroAndRealtimeWaitsDoNot()
    {
        host.Step(); // frame 1
        Time.timeScale = 0f;
        runner.StartCoroutine(Mark("scaled", new WaitForSeconds(0.5f)));
        runner.StartCoroutine(Mark("real", new WaitForSecondsRealtime(0.5f)));
        host.Step(60, dt: 1 / 60f); // frames 2..61
        // Half a second at 1/60 s is 30 frames, so the realtime wait that began in frame 1 ends in
        // frame 31. The scaled one has not moved, because each frame added zero game time.
        Assert.Equal(new[] { "scaled:start@1", "real:start@1", "real:done@31" }, log);
        Assert.Equal(0f, Time.deltaTime);

        Time.timeScale = 1f;
        host.Step(30); // frames 62..91; the half second is counted from the yield
        Assert.Equal("scaled:done@91", log.Last());
    }

    [Fact]
    public void DoubleTimeScaleHalvesScaledWaits()
    {
        Time.timeScale = 2f;
        runner.StartCoroutine(Mark("fast", new WaitForSeconds(1f)));
        // Each step adds 2/60 s of game time, so 29 steps reach 0.97 s and the 30th reaches the
        // full second.
        host.Step(29);
        Assert.Single(log);
        host.Step();
        Assert.Equal("fast:done@30", log.Last());
    }

    [Fact]
    public void NestedRoutinesRunInlineAndParentsWaitForStartedOnes()
    {
        IEnumerator Child()
        {
            log.Add("child:a@" + Time.frameCount);
            yield return null;
            log.Add("child:b@" + Time.frameCount);
        }
        IEnumerator Parent()
        {
            log.Add("parent:start@" + Time.frameCount);
            yield return Child();                         // nested enumerator: runs at once
            log.Add("parent:mid@" + Time.frameCount);
            // The wait of 0.1 s takes 6 frames, from 1 to 7. The parent resumes in the frame in
            // which the started routine ends, not one later.
            yield return runner.StartCoroutine(Mark("other", new WaitForSeconds(0.1f)));
            log.Add("parent:end@" + Time.frameCount);
        }

        var co = runner.StartCoroutine(Parent());
        host.Step(10);

        Assert.Equal(new[]
        {
            "parent:start@0", "child:a@0", "child:b@1", "parent:mid@1", "other:start@1", "other:done@7", "parent:end@7",
        }, log);
        Assert.True(co.IsDone);
        Assert.False(co.WasStopped);
    }

    [Fact]
    public void WaitUntilAndWhileCheckOncePerFrame()
    {
        bool open = false;
        runner.StartCoroutine(Mark("until", new WaitUntil(() => open)));
        runner.StartCoroutine(Mark("while", new WaitWhile(() => !open)));
        host.Step(3);
        // The conditions were false in frames 1 to 3 and are looked at again in frame 4, so both
        // routines resume there, in the order they were started.
        open = true;
        host.Step();
        Assert.Equal(new[] { "until:start@0", "while:start@0", "until:done@4", "while:done@4" }, log);
    }

    [Fact]
    public void RoutinesStopWithTheirComponentAndOnDeactivation()
    {
        var other = new GameObject("other").AddComponent<Runner>();
        var byDestroy = other.StartCoroutine(Mark("destroyed", new WaitForSeconds(1)));
        var byDeactivate = runner.StartCoroutine(Mark("deactivated", new WaitForSeconds(1)));
        var disabledOnly = new GameObject("third").AddComponent<Runner>();
        disabledOnly.StartCoroutine(Mark("disabled", new WaitForSeconds(1)));

        // Three owners, three ways out: one is destroyed, one deactivated, one merely disabled.
        // The 120 steps cover 2 s, twice the wait, so a routine that wrongly survived would have
        // logged its end.
        GameObject.Destroy(other.gameObject);
        runner.gameObject.SetActive(false);
        disabledOnly.enabled = false; // disabling a component does not stop its routines
        host.Step(120);

        Assert.True(byDestroy.WasStopped);
        Assert.True(byDeactivate.WasStopped);
        Assert.Contains("disabled:done@60", log);
        Assert.DoesNotContain(log, l => l.StartsWith("destroyed:done") || l.StartsWith("deactivated:done"));
        Assert.Equal(0, host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void StoppingDuringARunCancelsAtOnce()
    {
        Coroutine self = null, victim = null;
        IEnumerator Victim()
        {
            while (true) { log.Add("victim@" + Time.frameCount); yield return null; }
        }
        IEnumerator Killer()
        {
            // This first yield is needed: StartCoroutine runs the body before it returns, so self
            // and victim are still null until the next frame.
            yield return null;
            runner.StopCoroutine(victim); // stops a routine that would resume later this same frame
            log.Add("killer stops itself");
            runner.StopCoroutine(self);
            log.Add("never");
            yield return null;
        }

        // The killer is started first and so resumes first in frame 1. That is why the victim logs
        // frame 0 only.
        self = runner.StartCoroutine(Killer());
        victim = runner.StartCoroutine(Victim());
        host.Step(3);

        Assert.Equal(new[] { "victim@0", "killer stops itself" }, log.Where(l => l != "never"));
        Assert.Contains("never", log); // code after StopCoroutine runs to the next yield, like any method
        Assert.True(self.WasStopped && victim.WasStopped);
    }

    [Fact]
    public void EndOfFrameWaitsResumeAfterLateUpdateInTheSameFrame()
    {
        host.Step();
        runner.StartCoroutine(Mark("eof", new WaitForEndOfFrame()));
        // The routine began between two steps, so the end it waits for is that of frame 2, and it
        // resumes within that same step.
        host.Step();
        Assert.Equal(new[] { "eof:start@1", "eof:done@2" }, log);
    }

    [Fact]
    public void AThrowingRoutineStopsAndIsReported()
    {
        IEnumerator Boom()
        {
            // Puts the exception in a later frame, so that it comes out of host.Step and not out
            // of StartCoroutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var co = runner.StartCoroutine(Boom());
        // The step wraps the routine's exception in a GameCodeException and keeps the original as
        // the inner one.
        var thrown = Assert.Throws<GameCodeException>(() => host.Step(2));
        Assert.Equal("boom", thrown.InnerException!.Message);
        Assert.True(co.IsDone);
        // Would throw again if the failed routine were still scheduled.
        host.Step(); // reported once
    }
}
