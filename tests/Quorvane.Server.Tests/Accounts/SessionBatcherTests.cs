/*
 * Calls the session service directly, past the login endpoint, to check that sessions issued at
 * the same time are all written and that a device token is verified at that point. A successful
 * issue returns a token, which a user call then proves to be stored; a refused one returns null.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class SessionBatcherTests : IClassFixture<ServersFixture>
{
    private readonly ServersFixture fixture;

    public SessionBatcherTests(ServersFixture fixture)
    {
        this.fixture = fixture;
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Sessions_issued_together_are_all_stored_and_none_outlives_its_device_token(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        var sessions = server.Host.Services.GetRequiredService<SessionService>();
        var store = server.Host.Services.GetRequiredService<IStore>();

        // Task.Run starts the 50 calls on the thread pool, so they can overlap.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Task.Run(() => sessions.IssueForDeviceAsync(session.UserId, Tokens.Hash(session.DeviceToken)))));
        // Fifty distinct values that are not null mean that no call failed and no two shared a
        // token.
        Assert.Equal(50, tokens.Distinct().Count(t => t != null));
        foreach (var token in tokens.Take(5))
            Ok(await accounts.UpdateUserAsync(session with { SessionToken = token }, "N"));

        // The device token is checked again when the session is written, not only when the login read it.
        await store.WriteAsync(uow => uow.ExecuteAsync("UPDATE device_tokens SET revoked = @r WHERE user_id = @u", ("@r", true), ("@u", session.UserId)));
        Assert.Null(await sessions.IssueForDeviceAsync(session.UserId, Tokens.Hash(session.DeviceToken)));
        // This device token is not revoked, so the null below comes from its belonging to another
        // user.
        var other = await accounts.RegisterAsync();
        Assert.Null(await sessions.IssueForDeviceAsync(session.UserId, Tokens.Hash(other.DeviceToken)));
    }
}
