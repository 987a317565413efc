/*
 * Runs a sweep about every 30 seconds for as long as the host is up. A sweep takes the cluster
 * lock, reads the IDs of due challenges, and has ChallengeResolver settle each one in its own
 * store write. The resolver hands its messages to a callback that only collects them, and they are
 * sent once that write has returned.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Push;
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Challenges;

/// <summary>Resolves challenges whose time is up even when neither side calls, and tells both players.</summary>
public sealed class ChallengeSweeper(IStore store, TimeProvider clock, IServiceProvider services, ILogger<ChallengeSweeper> logger) : BackgroundService
{
    /// <summary>
    /// Counted from the end of one sweep to the start of the next, so the loop does not overlap
    /// itself.
    /// </summary>
    static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await SweepAsync(stopping);
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                // Logging keeps the loop alive; a challenge left unresolved is still due and is
                // found again by a later sweep.
                logger.LogWarning(e, "challenge sweep failed");
            }
            try
            {
                await Task.Delay(Interval, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Resolves every due challenge, each in its own transaction.</summary>
    public async Task<int> SweepAsync(CancellationToken cancellation = default)
    {
        // One host sweeps at a time; the others find the lock taken and wait for their next turn.
        await using var turn = await ((Cluster.IClusterLock)services.GetService(typeof(Cluster.IClusterLock))).TryAcquireAsync(Cluster.ClusterJob.ChallengeSweep, cancellation);
        if (turn is null) return 0;
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        // Takes at most 100, earliest end first. Any beyond that remain due for later sweeps.
        var due = await store.ReadAsync(work => new Data.ChallengeRepository(work).DueAsync(now, 100), cancellation);
        int resolved = 0;
        foreach (var id in due)
        {
            var pushes = new List<(string, PushMessage)>();
            // False when a player's own call resolved the challenge after the list was read, so
            // nobody is told twice.
            if (await store.WriteAsync(work => ChallengeResolver.ResolveAsync(work, id, now, (u, m) => pushes.Add((u, m))), cancellation))
            {
                resolved++;
                if (services.GetService(typeof(IPushSender)) is IPushSender sender)
                    foreach (var (user, message) in pushes) await sender.SendAsync(user, message, cancellation);
            }
        }
        return resolved;
    }
}
