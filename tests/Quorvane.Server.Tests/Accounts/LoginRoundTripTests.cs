/*
 * Follows whole logins from request to working session: by local id, through the login code page,
 * by linked email, by email registration and by device token after a session has expired. A login
 * request yields a token, and the code reaches the test in the answer, on a web page or in the
 * outbox. A code login trades token and code for an account's values, among them a device token
 * and a session token. The session token authorises user calls, and the device token obtains a new
 * session later.
 */
using System.Text.RegularExpressions;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

public class LoginRoundTripTests : IClassFixture<ServersFixture>
{
    private readonly ServersFixture fixture;

    public LoginRoundTripTests(ServersFixture fixture)
    {
        this.fixture = fixture;
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Registration_by_local_id_answers_all_seven_values_and_a_working_session(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var localId = Guid.NewGuid().ToString();

        var request = Ok(await accounts.LoginRequestAsync(true, "local", localId));
        // A new local id needs no web page: the address is empty and the code comes straight in
        // the answer.
        Assert.Equal("", request.GetProperty("redirectURL").GetString());
        var login = Ok(await accounts.CodeLoginAsync("LLC", localId, request.GetProperty("loginCode").GetString(),
            request.GetProperty("loginRequestToken").GetString()));

        // Counting the properties makes an added value fail the test as well as a missing one.
        Assert.Equal(7, login.EnumerateObject().Count());
        Assert.Equal(localId, login.GetProperty("localLoginID").GetString());
        Assert.Equal("", login.GetProperty("email").GetString());
        Assert.True(login.GetProperty("notificationEnabled").GetBoolean());
        Assert.Equal(0, login.GetProperty("tutorialLevel").GetInt32());
        var session = Session.From(login);
        Assert.True(Guid.TryParse(session.UserId, out _));
        Assert.True(session.DeviceToken.Length >= 43 && session.SessionToken.Length >= 43 && session.DeviceToken != session.SessionToken);
        // Proves that the session works and also changes a stored setting, which the device login
        // below must read back as false.
        Ok(await accounts.UpdateUserAsync(session, "N", notificationEnabled: false));

        // The same code cannot be used twice.
        Assert.Equal("Unauthorized", Error(await accounts.CodeLoginAsync("LLC", localId, request.GetProperty("loginCode").GetString(),
            request.GetProperty("loginRequestToken").GetString())));

        var again = Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
        Assert.False(again.GetProperty("notificationEnabled").GetBoolean());
        // A device login issues a new session token instead of handing back the earlier one.
        Assert.NotEqual(session.SessionToken, again.GetProperty("sessionToken").GetString());
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Existing_local_id_gets_its_code_from_the_login_code_page(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var first = await accounts.RegisterAsync();

        var request = Ok(await accounts.LoginRequestAsync(false, "local", first.LocalLoginId));
        // For an id that already has an account the answer withholds the code and gives the
        // address of a page that shows it.
        Assert.Equal("", request.GetProperty("loginCode").GetString());
        var page = new Uri(request.GetProperty("redirectURL").GetString());
        Assert.Equal(server.Host.Endpoint.Authority, page.Authority);

        var form = await server.Client.Http.GetStringAsync(page);
        // The page's form carries its own id for the request, which has to be posted back. If the
        // pattern does not match, the value is an empty string and the later steps fail.
        var pageId = Regex.Match(form, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        // The relative address replaces the last path segment of the page and drops its query, so
        // the form is posted beside the page.
        var shown = await server.Client.Http.PostAsync(new Uri(page, "login-code"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = pageId }));
        var code = Regex.Match(await shown.Content.ReadAsStringAsync(), "class=\"code\">([0-9]{6})<").Groups[1].Value;

        // The code from the page works with the token of the first answer, which the page was
        // never sent by this test.
        var login = Ok(await accounts.CodeLoginAsync("LLC", first.LocalLoginId, code, request.GetProperty("loginRequestToken").GetString()));
        Assert.Equal(first.UserId, login.GetProperty("userID").GetString());

        // Once used, the page gives no more codes.
        var after = await server.Client.Http.PostAsync(new Uri(page, "login-code"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = pageId }));
        Assert.Equal(System.Net.HttpStatusCode.Gone, after.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Linked_email_receives_codes_and_logs_in_to_the_same_account(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();
        var email = $"p{Guid.NewGuid():N}@example.org";

        // The link is asked for in upper case, while the outbox lookup and the confirmation use
        // lower case, so the address must be matched without regard to case.
        var link = Ok(await accounts.LinkAccountAsync(session, true, email.ToUpperInvariant()));
        var token = link.GetProperty("loginRequestToken").GetString();
        Ok(await accounts.LinkAccountAsync(session, false, email, token, accounts.CodeFromOutbox(email)));

        var request = Ok(await accounts.LoginRequestAsync(false, "email", email));
        Assert.Equal("", request.GetProperty("loginCode").GetString());
        // The outbox is read after the login request, because the code of the link request has
        // already been used.
        var login = Ok(await accounts.CodeLoginAsync("ELC", email, accounts.CodeFromOutbox(email), request.GetProperty("loginRequestToken").GetString()));

        // The user id is unchanged and both login ids are present: linking added an email to the
        // account and did not create a second one.
        Assert.Equal(session.UserId, login.GetProperty("userID").GetString());
        Assert.Equal(email, login.GetProperty("email").GetString());
        Assert.Equal(session.LocalLoginId, login.GetProperty("localLoginID").GetString());
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Email_registration_creates_an_account_for_the_address(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var email = $"n{Guid.NewGuid():N}@example.org";

        var request = Ok(await accounts.LoginRequestAsync(true, "email", email));
        var login = Ok(await accounts.CodeLoginAsync("ELC", email, accounts.CodeFromOutbox(email), request.GetProperty("loginRequestToken").GetString()));

        Assert.Equal(email, login.GetProperty("email").GetString());
        // An account made by email has no local id, and the value is empty rather than absent.
        Assert.Equal("", login.GetProperty("localLoginID").GetString());
        // The address is now taken, so registering it again is refused at the request, before a
        // code is involved.
        Assert.Equal("Email already used", Error(await accounts.LoginRequestAsync(true, "email", email)));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Expired_session_answers_session_expired_until_a_device_token_login(StoreKind kind)
    {
        var server = await fixture.GetAsync(kind);
        var accounts = new Infrastructure.Accounts(server);
        var session = await accounts.RegisterAsync();

        // One second past the lifetime is enough to expire the session. Moving the server's clock
        // ages the other sessions on that server too.
        server.Clock.Advance(server.Options.SessionLifetime + TimeSpan.FromSeconds(1));

        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session, "N", notificationEnabled: true)));
        // The device token outlives the session, so the user gets a new session without another
        // code.
        var login = Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken));
        Ok(await accounts.UpdateUserAsync(session with { SessionToken = login.GetProperty("sessionToken").GetString() }, "N", notificationEnabled: true));
    }
}
