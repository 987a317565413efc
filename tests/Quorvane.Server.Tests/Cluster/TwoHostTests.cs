/*
 * Runs two server hosts against a shared PostgreSQL database and checks that pushes, rate limits
 * and job locks hold across them. Each test starts a main server and then a peer from it, and acts
 * on one host while observing the other. Calls go through signed clients or directly to services
 * taken from each host's container. A client aimed at the peer is given the main server's clock,
 * so that its signed times agree with the test clock.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Cluster;
using Quorvane.Server.Functions;
using Quorvane.Server.Hosting;
using Quorvane.Server.Push;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Cluster;

/// <summary>Two server hosts on one PostgreSQL database: nothing a user does depends on which host answers.</summary>
public class TwoHostTests
{
    [Fact]
    public async Task A_push_sent_on_one_host_reaches_the_stream_open_on_the_other()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o => o.RateLimits = ServersFixture.Relaxed());
        await using var peer = await server.StartPeerAsync();
        // The peer's relay must be listening before the push is sent, since a push sent earlier
        // could pass it by and leave the read below waiting until its timeout.
        await peer.Services.GetRequiredService<PostgresPushRelay>().Listening.WaitAsync(TimeSpan.FromSeconds(30));
        // The token ties the two hosts together: it is issued by the first host, bound to the new
        // account as its notification id, and then presented to the peer to open the stream.
        var registration = await server.Client.Http.PostAsJsonAsync("push/register", new { deviceId = "device-1" });
        var token = (await registration.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
        var session = await new Infrastructure.Accounts(server).RegisterAsync(notificationId: token);

        using var http = new HttpClient { BaseAddress = peer.Endpoint };
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add("X-Quorvane-Push-Token", token);
        // The stream stays open, so waiting for the whole body would never return. Returning at
        // the headers also means that the stream is open before the push is sent.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        await server.Host.Services.GetRequiredService<IPushSender>().SendAsync(session.UserId, new PushMessage("Challenge", "You were challenged", new JsonObject { ["n"] = 1 }));

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string line;
        // Skips lines that carry no data. An ended stream raises an exception, and the 30-second
        // token stops a wait for a push that never comes.
        do line = await reader.ReadLineAsync(timeout.Token) ?? throw new EndOfStreamException();
        while (!line.StartsWith("data: ", StringComparison.Ordinal));
        var data = JsonDocument.Parse(line[6..]).RootElement;
        Assert.Equal("Challenge", data.GetProperty("title").GetString());
        Assert.Equal(1, data.GetProperty("data").GetProperty("n").GetInt32());
    }

    [Fact]
    public async Task A_user_has_one_allowance_across_hosts()
    {
        var limits = ServersFixture.Relaxed();
        // The eight calls below alternate, four to each host. Counted per host, none would pass
        // six; counted together, the seventh and eighth must be refused.
        limits.CallsPerUser = 6;
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o => o.RateLimits = limits);
        await using var peer = await server.StartPeerAsync();
        var user = await WorldClient.RegisterAsync(server);
        await using var remote = TestServer.ForRemote(peer.Endpoint);
        remote.Client.Now = server.Clock.GetUtcNow;
        var onPeer = new WorldClient(remote, user.Session);

        var answers = new List<Answer>();
        for (int i = 0; i < 8; i++)
            answers.Add(await (i % 2 == 0 ? user : onPeer).StartGameAsync());

        Assert.All(answers.Take(6), a => Assert.False(a.IsError, a.Body));
        Assert.All(answers.Skip(6), a => Assert.Equal("Too many requests, please try again later", WorldClient.Error(a)));
    }

    [Theory]
    [InlineData("failed-login")]
    [InlineData("login-request")]
    [InlineData("device-login")]
    public async Task An_account_limit_is_reached_at_the_same_count_across_hosts(string limit)
    {
        // Only the limit under test is lowered to 3, so no other limit can cause the refusal. Of
        // five alternating calls the first host gets three and the second two, which separate
        // counters would let through.
        var limits = ServersFixture.Relaxed();
        switch (limit)
        {
            case "failed-login": limits.FailedLoginsPerAddress = 3; break;
            case "login-request": limits.LoginRequestsPerAddress = 3; break;
            case "device-login": limits.DeviceLoginsPerUser = 3; break;
        }
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o => o.RateLimits = limits);
        await using var peer = await server.StartPeerAsync();
        await using var remote = TestServer.ForRemote(peer.Endpoint);
        remote.Client.Now = server.Clock.GetUtcNow;
        var hosts = new[] { new Infrastructure.Accounts(server), new Infrastructure.Accounts(remote) };
        // Only the device login needs a real account; the other cases never touch the null
        // session.
        var session = limit == "device-login" ? await hosts[0].RegisterAsync() : null;

        var answers = new List<Answer>();
        for (int i = 0; i < 5; i++)
        {
            var accounts = hosts[i % 2];
            // The first two cases use a fresh id for each call, so the address is what the calls
            // have in common and what the limit must count.
            answers.Add(limit switch
            {
                "failed-login" => await accounts.DeviceLoginAsync(Guid.NewGuid().ToString(), "not-a-token"),
                "login-request" => await accounts.LoginRequestAsync(true, "local", Guid.NewGuid().ToString()),
                _ => await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken),
            });
        }

        // The failed logins are errors from the start, so the first three are only required not to
        // be rate-limit errors. The other two cases must succeed outright, as checked at the end.
        Assert.All(answers.Take(3), a => Assert.NotEqual(Errors.TooManyRequests, a.IsError ? Infrastructure.Accounts.Error(a) : ""));
        Assert.All(answers.Skip(3), a => Assert.Equal(Errors.TooManyRequests, Infrastructure.Accounts.Error(a)));
        if (limit != "failed-login")
            Assert.All(answers.Take(3), a => Infrastructure.Accounts.Ok(a));
    }

    [Fact]
    public async Task A_job_runs_on_one_host_at_a_time()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres);
        await using var peer = await server.StartPeerAsync();
        var here = server.Host.Services.GetRequiredService<IClusterLock>();
        var there = peer.Services.GetRequiredService<IClusterLock>();

        // Each host's own sweeper takes the lock now and then, briefly (slowly on a loaded machine): wait for a turn.
        static async Task<IAsyncDisposable> TurnAsync(IClusterLock cluster)
        {
            // A null from TryAcquireAsync means that someone else holds the lock, so this tries
            // again every 10 ms and gives up with an exception after 60 seconds.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (await cluster.TryAcquireAsync(ClusterJob.ChallengeSweep) is { } turn) return turn;
                await Task.Delay(10);
            }
            throw new TimeoutException("the lock never came free");
        }

        var held = await TurnAsync(here);
        Assert.Null(await there.TryAcquireAsync(ClusterJob.ChallengeSweep));
        // The lock is not re-entrant: even the host that holds it is refused a second turn.
        Assert.Null(await here.TryAcquireAsync(ClusterJob.ChallengeSweep));
        // With the lock held by the other host, the peer's sweep does no work and reports 0.
        Assert.Equal(0, await peer.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<Quorvane.Server.World.Challenges.ChallengeSweeper>().Single().SweepAsync());
        // Disposing the handle releases the lock, and only then can the peer get its turn.
        await held.DisposeAsync();
        await using var next = await TurnAsync(there);
    }
}
