/*
 * Fires the same kind of account call many times at once and checks that exactly one succeeds
 * while the rest get the ordinary refusal text. The users or the login request are prepared first,
 * so the racing calls differ in nothing that would decide the winner. Both store kinds must hold
 * to this.
 */
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class ConcurrentAccountTests : IClassFixture<ServersFixture>
{
    private readonly ServersFixture fixture;

    public ConcurrentAccountTests(ServersFixture fixture)
    {
        this.fixture = fixture;
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Only_one_of_many_users_claiming_a_name_at_once_gets_it(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        // Registration finishes for all 16 users before the race starts, so the calls below
        // compete for the name alone.
        var sessions = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => accounts.RegisterAsync()));
        var name = "Duke" + Random.Shared.Next(100000, 999999);

        var answers = await Task.WhenAll(sessions.Select(s => accounts.UpdateUserAsync(s, "D", name)));

        Assert.Single(answers, a => !a.IsError);
        Assert.All(answers.Where(a => a.IsError), a => Assert.Equal("displayName is already taken", Error(a)));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task The_same_registration_code_sent_twice_at_once_makes_one_user(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var localId = Guid.NewGuid().ToString();
        var request = Ok(await accounts.LoginRequestAsync(true, "local", localId));
        var token = request.GetProperty("loginRequestToken").GetString();
        var code = request.GetProperty("loginCode").GetString();

        // Eight calls share one code and token. The first to use the request up gets the account;
        // the others find it spent and are answered like a late second use.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => accounts.CodeLoginAsync("LLC", localId, code, token)));

        Assert.Single(answers, a => !a.IsError);
        Assert.All(answers.Where(a => a.IsError), a => Assert.Equal("Unauthorized", Error(a)));
    }
}
