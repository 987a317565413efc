/*
 * Pins down the order of work inside an upload by holding a competing write open while the upload
 * arrives. Both tests use the same pair of signals: held tells that the competing write is under
 * way, and release lets it finish. In between, the test waits for outside evidence of how far the
 * upload has come, then checks that it is not yet complete.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Observability;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.World.Games;

public class UploadWriteTests
{
    /// <summary>
    /// Checking records takes time, so it must not happen while the only writer is occupied. If it
    /// did, the counter could not reach the full number while the writer is held, and the wait
    /// would run out.
    /// </summary>
    [Fact]
    public async Task An_upload_is_parsed_and_its_punches_checked_before_it_waits_for_the_writer()
    {
        // A server of its own keeps the counter free of records from other tests' uploads.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var user = await WorldClient.RegisterAsync(server);
        var played = WorldClient.Board(await user.GameAsync(), seed: 4);
        played.Writer.PlayRandom(300, undoAndDelete: false);
        int records = played.Writer.Lines.Count;
        var store = server.Host.Services.GetRequiredService<IStore>();
        var metrics = server.Host.Services.GetRequiredService<FunctionMetrics>();

        // Another write holds the single writer while the upload comes in.
        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // The write stays open until release is set. Registering and loading the game come earlier
        // so that they do not have to queue behind it.
        var holder = store.WriteAsync(async _ =>
        {
            held.SetResult();
            await release.Task;
            return 0;
        });
        await held.Task;
        var upload = played.UploadAsync(user);

        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Reaching the number of local records proves that the whole upload was checked while the
        // writer was still taken.
        while (metrics.Counted("upload_records_checked_total", "recordGame") < records)
            await Task.Delay(10, patience.Token);
        Assert.False(upload.IsCompleted);

        release.SetResult();
        await holder;
        WorldClient.Ok(await upload);
    }

    /// <summary>
    /// Guards against reading the player too early. A read made before the lock would see the old
    /// gold, because the competing change is not committed until release.
    /// </summary>
    [Fact]
    public async Task On_postgres_an_upload_waits_for_the_users_lock_and_reads_the_player_after_it()
    {
        // The lock goes out in one command with the player read; the read must still come after the lock.
        await using var server = await TestServer.StartAsync(StoreKind.Postgres);
        var user = await WorldClient.RegisterAsync(server);
        var played = WorldClient.Board(await user.GameAsync(), seed: 4);
        played.Writer.PlayRandom(30, undoAndDelete: false);
        var store = server.Host.Services.GetRequiredService<IStore>();

        var held = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var holder = store.WriteAsync(async uow =>
        {
            await uow.LockUserAsync(user.UserId);
            // 777 serves as a marker: the answer can only contain it if the player was read after
            // this transaction ended.
            await uow.ExecuteAsync("UPDATE world_players SET gold = 777 WHERE user_id = @u", ("@u", user.UserId));
            held.SetResult();
            await release.Task;
            return 0;
        });
        await held.Task;
        var upload = played.UploadAsync(user);

        // The upload's transaction comes to wait for the lock (and could not read the player before it).
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Postgres itself reports sessions waiting on a lock. The holder is idle in its
        // transaction and does not count, so a nonzero result points to the upload.
        while (await store.ReadOnceAsync(uow => uow.ScalarAsync<long>(
                   "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'")) == 0)
            await Task.Delay(10, patience.Token);
        Assert.False(upload.IsCompleted);

        release.SetResult();
        await holder;
        // Plain moves cost no gold, so the marker comes back unchanged.
        Assert.Equal(777, WorldClient.Ok(await upload).GetProperty("userGameData").GetProperty("gold").GetInt64());
    }
}
