namespace Quorvane.Engine.Tests.Hosting;

/// <summary>A host made in the test class constructor stays current through an async test.</summary>
public class HostFlowTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public async Task TheConstructorsHostIsCurrentAcrossAwaitsAndWorkerThreads()
    {
        // Another host created elsewhere (the last one created) must not take over this flow.
        HeadlessHost other = null;
        var t = new Thread(() => other = new HeadlessHost());
        t.Start();
        t.Join();

        await Task.Yield();
        Assert.Same(host.Engine, Engine.Current);
        var seenByWorker = await Task.Run(() => Engine.Current);
        Assert.Same(host.Engine, seenByWorker);
        await Task.Delay(1);
        host.Step();
        Assert.Equal(1, Time.frameCount);
        other.Dispose();
    }
}
