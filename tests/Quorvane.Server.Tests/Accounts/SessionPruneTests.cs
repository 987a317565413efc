/*
 * Checks that pruning deletes long-ended sessions in several rounds and spares live and recently
 * ended ones. It fills the sessions table with more rows than two batches hold, adds sessions from
 * real logins, and calls PruneAsync until it reports that nothing is left to do. The totals
 * removed and left must then match exactly.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class SessionPruneTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task The_cleanup_removes_sessions_that_ended_over_a_day_ago_however_many_and_keeps_the_others(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        var store = server.Host.Services.GetRequiredService<IStore>();
        var sessions = server.Host.Services.GetRequiredService<SessionService>();

        // More than one walk's batch of sessions issued three days ago, one in a thousand still live (a long lifetime).
        var now = server.Clock.GetUtcNow();
        const int old = 2 * SessionService.PruneBatch + 700;
        await store.WriteAsync(async uow =>
        {
            for (var i = 0; i < old; i++)
            {
                var issued = now.AddDays(-3).AddMilliseconds(i * 10);
                // The rows are written straight to the table because logins could not be dated
                // three days back. Their hash is a dummy, as these sessions are only counted and
                // never used.
                await uow.ExecuteAsync("INSERT INTO sessions (session_key, token_hash, user_id, created_at, expires_at) VALUES (@k, @h, @u, @c, @e)",
                    ("@k", Tokens.NewSession(issued).Key), ("@h", "x"), ("@u", session.UserId), ("@c", issued.ToUnixTimeSeconds()),
                    ("@e", i % 1000 == 0 ? now.AddDays(1).ToUnixTimeSeconds() : issued.ToUnixTimeSeconds() + 3600));
            }
            return 0;
        });
        // Ended less than a day ago: kept.
        var recent = Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)).GetProperty("sessionToken").GetString();
        server.Clock.Advance(TimeSpan.FromHours(2));
        var live = Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)).GetProperty("sessionToken").GetString();

        var removed = 0;
        // PruneAsync returns how many rows it removed and whether another round is needed; the
        // assignment feeds that flag back into the loop condition. Each round is a write of its
        // own.
        for (var more = true; more;)
        {
            (var count, more) = await store.WriteAsync(uow => sessions.PruneAsync(uow));
            removed += count;
        }

        // Rows 0, 1000 and so on stay, which is old / 1000 + 1 of them as long as old is no
        // multiple of 1000. With 2700 rows, for example, 3 would stay and 2697 go.
        Assert.Equal(old - old / 1000 - 1, removed);
        var left = await store.ReadAsync(uow => uow.QueryAsync("SELECT session_key FROM sessions", r => r.GetString(0)));
        // The three extra rows are the session from registration and those of the two device
        // logins.
        Assert.Equal(old / 1000 + 1 + 3, left.Count);
        Assert.Contains(Tokens.SessionKeyOf(recent), left);
        Ok(await accounts.UpdateUserAsync(session with { SessionToken = live }, "N"));
    }
}
