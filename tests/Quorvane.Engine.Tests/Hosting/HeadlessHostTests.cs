/*
 * Checks HeadlessHost on isolation between threads, seeded random numbers, a clock moved by hand
 * and exceptions thrown by components. Calls such as Time.frameCount and GameObject.Find name no
 * host, so they answer for whichever engine is current for the caller. Each test therefore makes
 * its own host, steps it, and reads the results through those static members.
 */
namespace Quorvane.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void HostsOnParallelThreadsNeverSeeEachOther()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Failures are collected and asserted after Join, because an exception escaping a raw
        // thread would end the test process instead of failing this test.
        var threads = Enumerable.Range(0, 4).Select(n => new Thread(() =>
        {
            using var host = new HeadlessHost();
            new GameObject("only-" + n);
            for (int i = 1; i <= 200; i++)
            {
                host.Step();
                if (Time.frameCount != i) failures.Add($"host {n}: frame {Time.frameCount} != {i}");
            }
            if (host.Engine.AllObjects().Count() != 1 || GameObject.Find("only-" + n) == null) failures.Add($"host {n}: objects leaked");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(failures);
    }

    [Fact]
    public void EachHostHasItsOwnGeneratorThatRepeatsItsSeed()
    {
        // EngineRandom.Current names no host, so the wanted engine is made current first. ToArray
        // takes the eight draws at once; a lazy sequence would draw later, from whichever engine
        // was current then.
        static int[] draws(HeadlessHost host)
        {
            host.Engine.MakeCurrent();
            return Enumerable.Range(0, 8).Select(_ => EngineRandom.Current.Next(1000)).ToArray();
        }
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        using var seeded = new HeadlessHost(randomSeed: 42);
        // Interleaved: the second host's draws do not move the first one's sequence.
        var a = draws(first);
        var b = draws(second);
        Assert.Equal(a, b);
        Assert.Equal(new Random(HeadlessHost.DefaultRandomSeed).Next(1000), a[0]);
        Assert.NotEqual(a, draws(seeded));
        // The first host has already given draws 1 to 8, so this call gets draws 9 to 16 of the
        // same sequence.
        Assert.NotEqual(a, draws(first));
    }

    [Fact]
    public void TheFakeClockMovesWithStepsAndOnRequest()
    {
        var start = new DateTime(2030, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        using var host = new HeadlessHost(startUtc: start);
        host.Step(30, dt: 0.1f);
        Assert.Equal(start.AddSeconds(3), Time.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(3f, Time.realtimeSinceStartup, 3);

        // Only the clock moves: 3 s from the steps plus 1200 s gives 1203 s.
        host.AdvanceClock(TimeSpan.FromMinutes(20)); // backgrounded: no frames
        Assert.Equal(30, Time.frameCount);
        Assert.Equal(start.AddSeconds(1203), Time.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void StepUntilReportsAConditionThatNeverHolds()
    {
        using var host = new HeadlessHost();
        Assert.False(host.StepUntil(() => false, maxFrames: 10));
        Assert.Equal(10, Time.frameCount);
        // The count carries on from the failed wait, so five more frames reach 15 and stepping
        // stops there.
        Assert.True(host.StepUntil(() => Time.frameCount >= 15));
        Assert.Equal(15, Time.frameCount);
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("bad update");
    }

    [Fact]
    public void GameCodeExceptionsFailTheStepOrAreCollected()
    {
        using var host = new HeadlessHost();
        var after = new GameObject("after").AddComponent<Probe>();
        after.Log = new List<string>();
        new GameObject("thrower").AddComponent<Thrower>();

        var e = Assert.Throws<GameCodeException>(() => host.Step());
        Assert.Equal("bad update", e.InnerException!.Message);
        Assert.Contains("p:LateUpdate", after.Log); // the frame still completed

        host.RethrowExceptions = false;
        // The step that threw was recorded as well, so 1 + 3 frames give 4 exceptions.
        host.Step(3);
        Assert.Equal(4, host.Exceptions.Count);
        Assert.Contains(host.Logs, l => l.Type == LogType.Exception && l.Message.Contains("bad update"));
    }
}
