/*
 * Checks that the limit on failed logins holds when many arrive at once, including across two
 * hosts on one database. The test starts the hosts, spreads 200 wrong device tokens over them and
 * counts the answers, then moves the clock past the window and checks the allowance again.
 */
using System.Text.Json.Nodes;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class ConcurrentFailedLoginTests
{
    /// <summary>Failed logins sent all at once from one address, spread over the hosts of one database: exactly the limit is tried.</summary>
    [Theory]
    [InlineData(StoreKind.Sqlite, 1)]
    [InlineData(StoreKind.Postgres, 1)]
    [InlineData(StoreKind.Postgres, 2)]
    public async Task Failed_logins_in_flight_together_never_pass_the_limit(StoreKind store, int hosts)
    {
        // The server is started for this test alone, so moving its clock and using up the
        // allowance disturbs no other test.
        await using var server = await TestServer.StartAsync(store);
        var session = await new Infrastructure.Accounts(server).RegisterAsync();
        var peers = new List<Quorvane.Server.Hosting.ServerHost>();
        for (var i = 1; i < hosts; i++)
            peers.Add(await server.StartPeerAsync());
        // The first client belongs to the server; those for the peers sign with the same clock, so
        // request times follow it when it is moved.
        var clients = new[] { server.Client }.Concat(peers.Select(p => new SignedClient(p.Endpoint, TestServer.KeyId, TestServer.Secret, server.Clock.GetUtcNow))).ToArray();
        try
        {
            // Requests are dealt out in turn, so two hosts get 100 each.
            var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() =>
                clients[i % clients.Length].InvokeAsync(server.Fn("login", "login"), new JsonObject
                {
                    ["type"] = "IDT", ["userID"] = session.UserId, ["deviceToken"] = "guess" + i, ["clientVersion"] = "100", ["blah"] = Blah("login"),
                }.ToJsonString()))));

            var errors = answers.Select(Error).ToList();
            // 30 and 170 add up to 200, so no other answer can occur. Hosts that counted
            // separately would let 60 through.
            Assert.Equal(30, errors.Count(e => e == "Unauthorized"));
            Assert.Equal(170, errors.Count(e => e.StartsWith("Too many requests", StringComparison.Ordinal)));
            // A login that succeeds uses none of the allowance, and the next window starts afresh.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            Ok(await new Infrastructure.Accounts(server).DeviceLoginAsync(session.UserId, session.DeviceToken));
            // Had the successful login counted, the last of these 30 would be the 31st attempt and
            // be turned away.
            for (var i = 0; i < 30; i++)
                Assert.Equal("Unauthorized", Error(await new Infrastructure.Accounts(server).DeviceLoginAsync(session.UserId, "again" + i)));
        }
        finally
        {
            // The first client is skipped because it belongs to the server, which is disposed on
            // its own.
            foreach (var client in clients.Skip(1))
                client.Dispose();
            foreach (var peer in peers)
                await peer.DisposeAsync();
        }
    }
}
