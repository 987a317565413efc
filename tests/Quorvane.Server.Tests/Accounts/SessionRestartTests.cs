/*
 * Checks, for each store kind supplied, that sessions issued before a server restart still work
 * after it, and that revoking one user from the command line shuts out that user alone.
 */
using Quorvane.Server.Hosting;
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
        Ok(await accounts.UpdateUserAsync(kept, "N", notificationEnabled: true));
        Ok(await accounts.UpdateUserAsync(revoked, "N", notificationEnabled: true));

        // The command opens the database by itself, so for SQLite it needs the path of the file in
        // the data directory, and otherwise the configured database value.
        var database = kind == StoreKind.Sqlite ? Path.Combine(server.DataDirectory, "quorvane.db") : server.Options.Database;
        Assert.Equal(0, await ServerCommand.RunAsync(new[] { "revoke-user", revoked.UserId, "--database", database }));

        // Revocation has to close both ways in, the running session and a new login by device
        // token.
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(revoked, "N")));
        Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(revoked.UserId, revoked.DeviceToken)));
        Ok(await accounts.UpdateUserAsync(kept, "N"));
    }
}
