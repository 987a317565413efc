using System.Net;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Hosting;

/// <summary>Tests that hold up the process's thread pool run alone.</summary>
[CollectionDefinition(nameof(PoolHoldingTests), DisableParallelization = true)]
public sealed class PoolHoldingTests;

[Collection(nameof(PoolHoldingTests))]
public class PoolDelayTests
{
    /// <summary>
    /// The pool's threads all busy with blocking work (as SQLite's calls are), a call that arrives is refused as too many
    /// once it is looked at, rather than taken on behind them; once the pool is free again calls are served.
    /// </summary>
    [Fact]
    public async Task A_call_arriving_while_the_pool_is_held_up_is_refused_and_served_once_it_is_free()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.MaxCallsInFlight = 16);
        var gate = (Quorvane.Server.Functions.CallGate)server.Host.Services.GetService(typeof(Quorvane.Server.Functions.CallGate))!;
        Assert.Equal(HttpStatusCode.OK, (await server.Client.InvokeAsync(server.Fn("echo"), "{}")).Status);
        // Calls already in flight: the half of the bound that is taken on however long the queue.
        var held = Enumerable.Range(0, 8).Count(_ => gate.TryEnter());
        try
        {
            // Blocking work for every thread of the pool several times over, for about a second in all.
            ThreadPool.GetMinThreads(out var threads, out _);
            for (var i = 0; i < 20 * threads; i++)
                ThreadPool.UnsafeQueueUserWorkItem(_ => Thread.Sleep(50), null);
            var answer = await server.Client.InvokeAsync(server.Fn("echo"), "{}");
            Assert.Equal(HttpStatusCode.TooManyRequests, answer.Status);
        }
        finally
        {
            for (var i = 0; i < held; i++)
                gate.Exit();
        }
        await Task.Delay(100);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.InvokeAsync(server.Fn("echo"), "{}")).Status);
    }
}
