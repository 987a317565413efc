/*
 * Checks how many sessions one device may hold and how many device-token logins one account may
 * make. The tests log in through a running test server and read the results twice: by using the
 * session tokens again, and by counting the device's live rows in the store. Nothing waits in real
 * time: the server's clock is advanced by hand, so logins without an Advance between them fall in
 * the same minute. Steps of 61 seconds put the earlier logins just outside that minute.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

/// <summary>Device-token logins are limited per account, and each device keeps only its newest sessions.</summary>
public class SessionLimitTests
{
    // The device's sessions that have not ended.
    private static async Task<long> DeviceSessionsAsync(TestServer server, string deviceToken) =>
        await server.Host.Services.GetRequiredService<IStore>().ReadAsync(uow =>
            uow.ScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE device_hash = @d AND expires_at > @t",
                ("@d", Tokens.Hash(deviceToken)), ("@t", server.Clock.GetUtcNow().ToUnixTimeSeconds())));

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_device_keeps_its_newest_sessions_and_those_of_the_last_minute(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();

        var tokens = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // The tokens are kept in login order, so an index in the list tells a session's age:
            // tokens[0] is the oldest and tokens[^1] the newest.
            tokens.Add(Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)).GetProperty("sessionToken").GetString());
            server.Clock.Advance(TimeSpan.FromSeconds(61));
        }
        // Twelve logins 61 seconds apart leave the five newest, tokens[7] to tokens[11]. So
        // tokens[6] below is the youngest that must have ended, and TakeLast(5) covers the
        // survivors.
        Assert.Equal(5, await DeviceSessionsAsync(server, session.DeviceToken));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = tokens[0] }, "N")));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = tokens[6] }, "N")));
        foreach (var token in tokens.TakeLast(5))
            Ok(await accounts.UpdateUserAsync(session with { SessionToken = token }, "N"));

        // Logins within one minute all keep their sessions to the end of that minute, when the next login ends those
        // that fell off (the older ones give way at once).
        var recent = new List<string>();
        for (var i = 0; i < 8; i++)
            recent.Add(Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)).GetProperty("sessionToken").GetString());
        // All eight were issued at the same clock time, so the one-minute rule lifts the count
        // above five. The five older sessions are already gone, or the count would be 13.
        Assert.Equal(8, await DeviceSessionsAsync(server, session.DeviceToken));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = tokens[^1] }, "N")));
        foreach (var token in recent)
            Ok(await accounts.UpdateUserAsync(session with { SessionToken = token }, "N"));
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
        // The newest login and the last four of the eight make five. The first four of the eight
        // are now 61 seconds old and no longer among the newest five, so this login ended them.
        Assert.Equal(5, await DeviceSessionsAsync(server, session.DeviceToken));
        foreach (var token in recent.Take(4))
            Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = token }, "N")));
        foreach (var token in recent.TakeLast(4))
            Ok(await accounts.UpdateUserAsync(session with { SessionToken = token }, "N"));
        // The session of the code login has no device token and is left alone.
        Ok(await accounts.UpdateUserAsync(session, "N"));
    }

    /// <summary>
    /// The 60 logins all happen at one clock time, so the 61st meets a full allowance. Moving the
    /// clock by one minute lets the account log in again.
    /// </summary>
    [Fact]
    public async Task Device_logins_are_limited_per_account()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        var other = await accounts.RegisterAsync();

        for (var i = 0; i < 60; i++)
            Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
        Assert.Contains("Too many requests", Error(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)));
        // Another account, and the failed-login allowance of the address, are untouched.
        Ok(await accounts.DeviceLoginAsync(other.UserId, other.DeviceToken));
        // The answer has to be "Unauthorized" and not "Too many requests": a wrong token is judged
        // as such even after the other account was refused from this client.
        Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(other.UserId, "guessed")));

        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Only_proven_device_logins_count_against_the_account(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o =>
        {
            // A limit of three lets four simultaneous logins cross it. With the address limit at
            // 0, the eight wrong logins below still answer "Unauthorized", so only the account's
            // limit can refuse the later ones.
            o.RateLimits.DeviceLoginsPerUser = 3;
            o.RateLimits.FailedLoginsPerAddress = 0;
        });
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        var other = await accounts.RegisterAsync();

        // Wrong tokens, and another user's token under this user's id, are refused without counting.
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(session.UserId, "guessed" + i)));
            // The token is genuine but belongs to the other user, so knowing some valid token is
            // not enough to use up this account's allowance.
            Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(session.UserId, other.DeviceToken)));
        }
        // The four logins run at once, so the count must hold under concurrency. Which one is
        // refused is left open; only the split of three and one is checked.
        var logins = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)));
        Assert.Equal(3, logins.Count(l => !l.IsError));
        Assert.Contains("Too many requests", Error(logins.Single(l => l.IsError)));
        // The refused login must not have left a session behind.
        Assert.Equal(3, await DeviceSessionsAsync(server, session.DeviceToken));
        Ok(await accounts.DeviceLoginAsync(other.UserId, other.DeviceToken));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task A_device_whose_new_session_is_refused_keeps_the_ones_it_has(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        // Eight logins at one clock time exceed the five that are kept, but the last-minute rule
        // protects them until the clock moves.
        for (var i = 0; i < 8; i++)
            Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // Without a login, the cleanup ends those that fell off.
        var store = server.Host.Services.GetRequiredService<IStore>();
        // Pruning also applies the limit per device: once the eight sessions are 61 seconds old,
        // three are ended without any new login.
        await store.WriteAsync(uow => server.Host.Services.GetRequiredService<SessionService>().PruneAsync(uow));
        Assert.Equal(5, await DeviceSessionsAsync(server, session.DeviceToken));

        // The token is revoked directly in the table, which leaves the session rows as they are.
        // Only what the next login attempt does can then change the count.
        await store.WriteAsync(uow => uow.ExecuteAsync("UPDATE device_tokens SET revoked = @r WHERE user_id = @u", ("@r", true), ("@u", session.UserId)));
        // Issuing is called directly first, since it must itself notice the revoked token and
        // return null, whatever the login checks before it.
        Assert.Null(await server.Host.Services.GetRequiredService<SessionService>().IssueForDeviceAsync(session.UserId, Tokens.Hash(session.DeviceToken)));
        Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)));
        // Had the refused attempts made room for a new session before failing, fewer than five
        // would be left here.
        Assert.Equal(5, await DeviceSessionsAsync(server, session.DeviceToken));
    }
}
