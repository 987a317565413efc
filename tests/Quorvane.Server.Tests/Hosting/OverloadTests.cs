using System.Diagnostics;
using System.Net;
using Quorvane.Server.Tests.Infrastructure;
using Quorvane.Server.Tests.World;

namespace Quorvane.Server.Tests.Hosting;

public class OverloadTests
{
    /// <summary>
    /// A flood of one player's calls on a host with a small pool: every call is answered (served, or refused at once as
    /// too many), none waits long, and another player is served meanwhile. perUser lifts the bound on one user's calls
    /// in flight, so that the pool itself is under the flood (each call then needs its connection and no second one): the
    /// calls then queue for the pool, so only a stall is looked for there.
    /// </summary>
    [Theory]
    [InlineData(4, "startGame", 1, 2)]
    [InlineData(1000, "fetchMap", 10, 10)]
    public async Task A_flood_of_one_players_calls_is_answered_at_once_while_a_bystander_is_served(int perUser, string operation,
        double bystanderSeconds, double floodSeconds)
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o =>
        {
            o.Database += ";Maximum Pool Size=8";
            o.MaxCallsInFlightPerUser = perUser;
        });
        var flooder = await WorldClient.RegisterAsync(server);
        var bystander = await WorldClient.RegisterAsync(server);
        WorldClient.Ok(await flooder.StartGameAsync());
        WorldClient.Ok(await bystander.StartGameAsync());

        var calls = Enumerable.Range(0, 300).Select(_ => Task.Run(async () =>
        {
            var clock = Stopwatch.StartNew();
            var answer = await flooder.CallAsync(operation, []);
            return (Answer: answer, Took: clock.Elapsed);
        })).ToArray();
        await Task.Delay(50);
        var watch = Stopwatch.StartNew();
        var served = await bystander.StartGameAsync();
        var bystanderTook = watch.Elapsed;
        // With one user's calls unbounded the flood may fill the host, and then the bystander is refused at once too.
        if (perUser < 300 || served.Status != HttpStatusCode.TooManyRequests)
            WorldClient.Ok(served);
        var answers = await Task.WhenAll(calls);

        Assert.True(bystanderTook < TimeSpan.FromSeconds(bystanderSeconds), $"the bystander waited {bystanderTook.TotalMilliseconds:0} ms");
        var slowest = answers.Max(a => a.Took);
        Assert.True(slowest < TimeSpan.FromSeconds(floodSeconds), $"a flooding call waited {slowest.TotalMilliseconds:0} ms");
        foreach (var (answer, _) in answers)
        {
            if (answer.Status == HttpStatusCode.TooManyRequests)
                continue;
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            if (answer.IsError)
                Assert.StartsWith("Too many requests", WorldClient.Error(answer));
        }
        Assert.Contains(answers, a => a.Answer.Status == HttpStatusCode.OK && !a.Answer.IsError);
        if (perUser < 300)
            Assert.Contains(answers, a => a.Answer.Status == HttpStatusCode.TooManyRequests);
        // Served normally once the flood is over.
        WorldClient.Ok(await flooder.CallAsync(operation, []));
    }

    [Fact]
    public async Task A_full_host_refuses_with_a_retry_hint_and_reports_itself_not_ready()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.MaxCallsInFlight = 1);
        var gate = (Quorvane.Server.Functions.CallGate)server.Host.Services.GetService(typeof(Quorvane.Server.Functions.CallGate))!;
        Assert.True(gate.TryEnter());
        try
        {
            using var refused = await server.Client.Http.PostAsync($"functions/{server.Fn("echo")}/invoke", new StringContent("{}"));
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(1), refused.Headers.RetryAfter?.Delta);
            using var health = await server.Client.Http.GetAsync("health");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        }
        finally
        {
            gate.Exit();
        }
        Assert.Equal(HttpStatusCode.OK, (await server.Client.InvokeAsync(server.Fn("echo"), "{}")).Status);
        Assert.Equal("ok", await server.Client.Http.GetStringAsync("health"));
    }

    [Fact]
    public async Task Heavy_bodies_beyond_their_slots_are_refused_while_light_calls_go_on()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.HeavyBodyWait = TimeSpan.FromMilliseconds(100));
        var gate = (Quorvane.Server.Functions.CallGate)server.Host.Services.GetService(typeof(Quorvane.Server.Functions.CallGate))!;
        var heavyBody = "{\"a\":\"" + new string('x', Quorvane.Server.Functions.CallGate.HeavyBodyBytes) + "\"}";
        var taken = new List<IDisposable>();
        for (IDisposable slot; (slot = await gate.EnterHeavyAsync(heavyBody.Length, CancellationToken.None)) != null;)
            taken.Add(slot);
        Assert.NotEmpty(taken);

        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Client.InvokeAsync(server.Fn("echo"), heavyBody)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.InvokeAsync(server.Fn("echo"), "{}")).Status);

        taken[0].Dispose();
        Assert.Equal(HttpStatusCode.OK, (await server.Client.InvokeAsync(server.Fn("echo"), heavyBody)).Status);
        foreach (var slot in taken.Skip(1))
            slot.Dispose();
    }

    /// <summary>
    /// With one connection in the pool, any call that opened a second one while holding the first would wait out the
    /// pool's timeout and fail: an attack (which pushes to both players) and a mail request answer at once.
    /// </summary>
    [Fact]
    public async Task A_call_never_holds_its_connection_while_it_waits_for_another()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Postgres, o => o.Database += ";Maximum Pool Size=1;Timeout=5");
        var (attacker, defender, front, _) = await World.Challenges.ChallengeTests.NeighboursAsync(server);
        var contested = Enumerable.Range(front.Y0, 4).Select(y => (front.X1, y)).ToList();

        var watch = Stopwatch.StartNew();
        WorldClient.Ok(await attacker.InitGameAsync("Attack", front.X1 - 1, front.Y0, defender.UserId, contested));
        Infrastructure.Accounts.Ok(await new Infrastructure.Accounts(server).LinkAccountAsync(defender.Session, true, "defender@example.com"));
        WorldClient.Ok(await defender.FetchMapAsync());

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), $"took {watch.Elapsed.TotalSeconds:0.0} s");
    }
}
