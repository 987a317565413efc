/*
 * Shares running servers among the tests of a class: GetAsync starts the server of a kind when it
 * is first asked for, and DisposeAsync stops those that started.
 */
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Tests.Infrastructure;

/// <summary>One server per store kind for a whole test class, started on first use. Rate limits are raised so tests don't trip them.</summary>
public sealed class ServersFixture : IAsyncLifetime
{
    /// <summary>
    /// Holds tasks, not servers, so tests that ask during start-up await the same start. A failed
    /// start stays here too and is not tried again.
    /// </summary>
    private readonly Dictionary<StoreKind, Task<TestServer>> servers = new();
    private readonly object gate = new();

    public Task<TestServer> GetAsync(StoreKind kind)
    {
        lock (gate)
        {
            if (!servers.TryGetValue(kind, out var server))
                servers[kind] = server = TestServer.StartAsync(kind, o => o.RateLimits = Relaxed());
            return server;
        }
    }

    public static RateLimitOptions Relaxed() => new()
    {
        LoginRequestsPerAddress = 0, LoginRequestsPerLoginId = 0, FailedLoginsPerAddress = 0, CallsPerUser = 0, PublicPostsPerAddress = 0,
        MailsPerUser = 0, MailsPerWindow = 0,
    };

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Servers that failed to start are passed over, since reading Result would throw their
        // error again.
        foreach (var server in servers.Values)
            if (server.IsCompletedSuccessfully)
                await server.Result.DisposeAsync();
    }
}

public static class Stores
{
    public static TheoryData<StoreKind> Both => new() { StoreKind.Sqlite, StoreKind.Postgres };
}
