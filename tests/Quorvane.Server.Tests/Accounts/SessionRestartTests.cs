/*
 * Checks that sessions live in the database and not just in the server's memory. One test restarts
 * the server and then revokes a user with the command-line entry point while the server runs. The
 * other writes a session into the table for tokens of the earlier form and uses it beside a
 * current one, until the clock passes its end.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Accounts;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class SessionRestartTests
{
    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Sessions_survive_a_restart_and_revoked_ones_do_not(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var kept = await accounts.RegisterAsync();
        var revoked = await accounts.RegisterAsync();

        await server.RestartAsync();
        // Both users are accepted after the restart, so the later refusal can only come from the
        // revocation.
        Ok(await accounts.UpdateUserAsync(kept, "N", notificationEnabled: true));
        Ok(await accounts.UpdateUserAsync(revoked, "N", notificationEnabled: true));

        // The command needs the same database as the running server: for SQLite the file in the
        // data directory, otherwise the database setting of the server's options.
        var database = kind == StoreKind.Sqlite ? Path.Combine(server.DataDirectory, "quorvane.db") : server.Options.Database;
        // The command runs in this process but outside the server; an exit code of 0 means it
        // succeeded.
        Assert.Equal(0, await ServerCommand.RunAsync(new[] { "revoke-user", revoked.UserId, "--database", database }));

        // The server accepted this very session just before, so it must notice a change made
        // behind its back. The device token has to fail too, or the user could simply log in
        // again.
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(revoked, "N")));
        Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(revoked.UserId, revoked.DeviceToken)));
        Ok(await accounts.UpdateUserAsync(kept, "N"));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Sessions_issued_before_session_keys_stay_valid_until_they_expire(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        // A session token of the older form (a bare secret), stored as the migration left such sessions.
        var earlier = Tokens.New();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Rows in this table are found by the hash of the whole token and have no session key,
        // unlike those of new sessions.
        await server.Host.Services.GetRequiredService<IStore>().WriteAsync(uow => uow.ExecuteAsync(
            $"INSERT INTO {SessionService.EarlierSessions} (token_hash, user_id, created_at, expires_at) VALUES (@h, @u, @c, @e)",
            ("@h", Tokens.Hash(earlier)), ("@u", session.UserId), ("@c", now), ("@e", now + 3600)));
        var old = session with { SessionToken = earlier };

        Ok(await accounts.UpdateUserAsync(old, "N", notificationEnabled: true));
        // New sessions carry their key; a key with another secret, or another user's key, is no session.
        Assert.NotNull(Tokens.SessionKeyOf(session.SessionToken));
        Ok(await accounts.UpdateUserAsync(session, "N"));
        var key = Tokens.SessionKeyOf(session.SessionToken);
        // A current token is the key, a dot and a secret. Here the key exists and only the secret
        // is wrong, so finding the row must not be enough.
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = key + "." + Tokens.New() }, "N")));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = key + "x" }, "N")));

        // The session was given 3600 seconds, so one second more puts it past its end.
        server.Clock.Advance(TimeSpan.FromSeconds(3601));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(old, "N")));
    }
}
