/*
 * Checks when login codes and login attempts run out: after too many wrong codes, after time, or
 * after too many requests. xUnit makes a new instance of the class for each test, so
 * InitializeAsync starts a separate server and no test inherits another's counters. Time moves
 * when a test advances the server's clock, which makes the limits exact and needs no waiting.
 */
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class LoginLimitTests : IAsyncLifetime
{
    private TestServer server;
    private Infrastructure.Accounts accounts;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(StoreKind.Sqlite);
        accounts = new Infrastructure.Accounts(server);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Starts a registration for a new local id and returns what a code login needs, leaving the
    /// request unused.
    /// </summary>
    private async Task<(string LocalId, string Token, string Code)> NewRequestAsync()
    {
        var localId = Guid.NewGuid().ToString();
        var request = Ok(await accounts.LoginRequestAsync(true, "local", localId));
        return (localId, request.GetProperty("loginRequestToken").GetString(), request.GetProperty("loginCode").GetString());
    }

    [Fact]
    public async Task Five_wrong_codes_end_the_request()
    {
        var (localId, token, code) = await NewRequestAsync();
        var wrong = code == "000000" ? "000001" : "000000";

        for (var i = 0; i < 5; i++)
            Assert.Equal("Invalid Login code", Error(await accounts.CodeLoginAsync("LLC", localId, wrong, token)));

        // The right code is refused too, because the fifth wrong one closed the request.
        Assert.Equal("Unauthorized", Error(await accounts.CodeLoginAsync("LLC", localId, code, token)));
    }

    [Fact]
    public async Task Codes_expire_after_ten_minutes()
    {
        var (localId, token, code) = await NewRequestAsync();
        // Two requests are needed because a code works once: one is used just before the limit and
        // the other just after it.
        var (localId2, token2, code2) = await NewRequestAsync();

        server.Clock.Advance(TimeSpan.FromMinutes(9) + TimeSpan.FromSeconds(59));
        Ok(await accounts.CodeLoginAsync("LLC", localId, code, token));
        // The clock now stands at 10 minutes 1 second after both requests.
        server.Clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal("Unauthorized", Error(await accounts.CodeLoginAsync("LLC", localId2, code2, token2)));
    }

    [Fact]
    public async Task Login_requests_are_limited_per_login_id_and_per_address()
    {
        var session = await accounts.RegisterAsync();
        // The registration was the first of five requests for this id.
        for (var i = 0; i < 4; i++)
            Ok(await accounts.LoginRequestAsync(false, "local", session.LocalLoginId));
        Assert.Contains("Too many requests", Error(await accounts.LoginRequestAsync(false, "local", session.LocalLoginId)));

        // Other ids from the same address go on until the address limit of 30 a minute.
        for (var i = 0; i < 24; i++)
            Assert.False((await accounts.LoginRequestAsync(true, "local", Guid.NewGuid().ToString())).IsError, "request " + i);
        // Refused requests count towards the address too: 1 registration, 4 accepted, 1 refused
        // and 24 new ids make 30, so this is the 31st.
        Assert.Contains("Too many requests", Error(await accounts.LoginRequestAsync(true, "local", Guid.NewGuid().ToString())));

        // One minute is enough to free both the id and the address.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Ok(await accounts.LoginRequestAsync(false, "local", session.LocalLoginId));
    }

    [Fact]
    public async Task Failed_logins_from_one_address_are_limited()
    {
        var session = await accounts.RegisterAsync();
        for (var i = 0; i < 30; i++)
            Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(session.UserId, "guess" + i)));

        // Even the right token waits for the window to pass.
        Assert.Contains("Too many requests", Error(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)));
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
    }
}
