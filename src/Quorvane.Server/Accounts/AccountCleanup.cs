/*
 * Runs a loop for the life of the host: each hourly pass prunes login requests in one write, then
 * sessions in repeated writes until the session service reports no more, and logs the combined
 * count. A failed pass is logged and the loop goes on, while cancellation ends it.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>Once an hour, removes sessions and login requests that ended more than a day ago.</summary>
public sealed class AccountCleanup : BackgroundService
{
    private readonly IStore store;
    private readonly SessionService sessions;
    private readonly TimeProvider clock;
    private readonly ILogger<AccountCleanup> logger;

    public AccountCleanup(IStore store, SessionService sessions, TimeProvider clock, ILogger<AccountCleanup> logger)
    {
        this.store = store;
        this.sessions = sessions;
        this.clock = clock;
        this.logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first tick comes an hour after start, so a restart postpones the cleanup. Passes
        // cannot overlap, because the next tick is awaited only once the current pass has ended.
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), clock);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                var removed = await store.WriteAsync(uow => new LoginRequestRepository(uow).PruneAsync(clock.GetUtcNow().ToUnixTimeSeconds()), stoppingToken);
                // Sessions in short transactions, so that logins and game calls do not wait behind the cleanup.
                bool more;
                do
                {
                    (var pruned, more) = await store.WriteAsync(uow => sessions.PruneAsync(uow), stoppingToken);
                    removed += pruned;
                }
                while (more);
                logger.LogInformation("Removed {Count} ended sessions and login requests", removed);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // Caught inside the loop, so one failed pass does not stop the service and the
                // next tick tries again.
                logger.LogError(e, "Cleaning up sessions failed");
            }
        }
    }
}
