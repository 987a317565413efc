/*
 * Runs the account calls against a test server and compares the error text of each refusal. Tests
 * register accounts through the Accounts helper, where Ok and Error unwrap an answer and Blah
 * supplies a value sent with the call. Refusals usually change one part of a call that would
 * otherwise succeed, so the text can be tied to that part. Several tests finish with the valid
 * call, which shows that the refusals before it left the request usable. Most run on both kinds of
 * store.
 */
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Accounts;

/// <summary>Every refusal answers the exact text the client matches.</summary>
public class AccountErrorTests : IClassFixture<ServersFixture>
{
    private readonly ServersFixture fixture;

    public AccountErrorTests(ServersFixture fixture)
    {
        this.fixture = fixture;
    }

    /// <summary>
    /// Infrastructure.Accounts is written out because plain Accounts would mean this namespace.
    /// SQLite is the default for tests that do not vary the store.
    /// </summary>
    private async Task<(TestServer Server, Infrastructure.Accounts Accounts)> ServerAsync(StoreKind kind = StoreKind.Sqlite)
    {
        var server = await fixture.GetAsync(kind);
        return (server, new Infrastructure.Accounts(server));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Login_requests_refuse_unknown_ids_bad_addresses_and_foreign_clients(StoreKind kind)
    {
        var (_, accounts) = await ServerAsync(kind);
        var taken = await accounts.RegisterAsync();

        // The first argument separates registering (true) from logging in to an existing account
        // (false), so an unknown id is an error here but not when registering.
        Assert.Equal("not an existing loginID", Error(await accounts.LoginRequestAsync(false, "local", Guid.NewGuid().ToString())));
        Assert.Equal("not an existing loginID", Error(await accounts.LoginRequestAsync(false, "email", "nobody@example.org")));
        Assert.Equal("Email not valid", Error(await accounts.LoginRequestAsync(false, "email", "not-an-address")));
        Assert.Equal("Email not valid", Error(await accounts.LoginRequestAsync(true, "email", "a@b")));
        // A new id would be accepted for registering, so the refusal comes from the blah value
        // alone.
        Assert.Equal("Client upgrade required", Error(await accounts.LoginRequestAsync(true, "local", Guid.NewGuid().ToString(), blah: "QvOldClient")));
        Assert.Equal("loginID already registered", Error(await accounts.LoginRequestAsync(true, "local", taken.LocalLoginId)));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Code_logins_refuse_empty_wrong_and_unpaired_codes(StoreKind kind)
    {
        var (_, accounts) = await ServerAsync(kind);
        var localId = Guid.NewGuid().ToString();
        var request = Ok(await accounts.LoginRequestAsync(true, "local", localId));
        var token = request.GetProperty("loginRequestToken").GetString();
        var code = request.GetProperty("loginCode").GetString();
        // Picks a code sure to differ from the real one: "000000", or "000001" when the real code
        // is "000000".
        var wrong = code == "000000" ? "000001" : "000000";

        Assert.Equal("Login code cannot be empty", Error(await accounts.CodeLoginAsync("LLC", localId, "", token)));
        Assert.Equal("Invalid Login code", Error(await accounts.CodeLoginAsync("LLC", localId, wrong, token)));
        // From here the code is right and another part is wrong: first the token, then the login
        // id it was issued for, then the login type.
        Assert.Equal("Unauthorized", Error(await accounts.CodeLoginAsync("LLC", localId, code, "not-a-token")));
        Assert.Equal("Unauthorized", Error(await accounts.CodeLoginAsync("LLC", Guid.NewGuid().ToString(), code, token)));
        Assert.Equal("Unauthorized", Error(await accounts.CodeLoginAsync("ELC", localId, code, token)));
        // The id, code and token are all valid in these three calls, so the client version or the
        // blah value alone decides. The same request passes below with version "1.0.0".
        Assert.Equal("Client upgrade required", Error(await accounts.CodeLoginAsync("LLC", localId, code, token, clientVersion: "99")));
        Assert.Equal("Client upgrade required", Error(await accounts.CodeLoginAsync("LLC", localId, code, token, clientVersion: "")));
        Assert.Equal("Client upgrade required", Error(await accounts.CodeLoginAsync("LLC", localId, code, token, blah: "QvLogin0z")));
        // None of the refusals used the request up.
        Ok(await accounts.CodeLoginAsync("LLC", localId, code, token, clientVersion: "1.0.0"));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Device_logins_and_game_calls_refuse_unknown_tokens(StoreKind kind)
    {
        var (_, accounts) = await ServerAsync(kind);
        var session = await accounts.RegisterAsync();
        var other = await accounts.RegisterAsync();

        // A made-up token and a real token of another user get the same answer, so the text does
        // not tell which one it was.
        Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(session.UserId, "guessed")));
        Assert.Equal("Unauthorized", Error(await accounts.DeviceLoginAsync(session.UserId, other.DeviceToken)));
        Assert.Equal("Client upgrade required", Error(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken, clientVersion: "12")));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = "guessed" }, "N")));
        // The other user's session token is valid, but not together with this user's id.
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = other.SessionToken }, "N")));
        Assert.Equal("Session expired", Error(await accounts.UpdateUserAsync(session with { SessionToken = "" }, "N")));
        // The session is valid; the value made for "login" does not fit this call.
        Assert.Equal("Client upgrade required", Error(await accounts.UpdateUserAsync(session, "N", blah: Blah("login"))));
    }

    /// <summary>
    /// Blank names are refused as not valid, while a space between letters counts as an invalid
    /// character. The long name has 27 letters, one more than the 26 accepted in the uniqueness
    /// test below.
    /// </summary>
    public static TheoryData<string, string> BadDisplayNames => new()
    {
        { "", "displayName not valid" },
        { "   ", "displayName not valid" },
        { "Bad Name", "displayName contains invalid character" },
        { "Ünï東京", "displayName contains invalid character" }, // letters the game cannot draw (Latin ones pass)
        { "semi;colon", "displayName contains invalid character" },
        { new string('a', 27), "displayName is too long" },
        { "xXShitLordXx", "displayName failed profanity check" },
    };

    [Theory]
    [MemberData(nameof(BadDisplayNames))]
    public async Task Display_names_that_break_a_rule_are_refused(string name, string expected)
    {
        var (_, accounts) = await ServerAsync();
        var session = await accounts.RegisterAsync();

        Assert.Equal(expected, Error(await accounts.UpdateUserAsync(session, "D", name)));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Display_names_are_unique_ignoring_case_but_a_user_may_keep_their_own(StoreKind kind)
    {
        var (_, accounts) = await ServerAsync(kind);
        var first = await accounts.RegisterAsync();
        var second = await accounts.RegisterAsync();
        // A random number keeps the name from clashing with names that other tests may have
        // stored; the upper bound is exclusive, so the highest is Mayor999998.
        var name = "Mayor" + Random.Shared.Next(100000, 999999);

        // The order matters. The user sends the same name twice, moves to another and takes the
        // first one back, so a name given up must be free again. The first user has to hold it at
        // the end, or the upper-case attempt by the second would not be refused.
        Ok(await accounts.UpdateUserAsync(first, "D", name));
        Ok(await accounts.UpdateUserAsync(first, "D", name));
        Ok(await accounts.UpdateUserAsync(first, "D", new string('b', 26)));
        Ok(await accounts.UpdateUserAsync(first, "D", name));
        Assert.Equal("displayName is already taken", Error(await accounts.UpdateUserAsync(second, "D", name.ToUpperInvariant())));
    }

    [Theory]
    [MemberData(nameof(Stores.Both), MemberType = typeof(Stores))]
    public async Task Link_account_refuses_bad_and_used_addresses_and_wrong_codes(StoreKind kind)
    {
        var (_, accounts) = await ServerAsync(kind);
        var owner = await accounts.RegisterAsync();
        var other = await accounts.RegisterAsync();
        // A fresh address keeps earlier links from making it count as used, and lets the outbox
        // lookup find the code sent for this test.
        var email = $"l{Guid.NewGuid():N}@example.org";
        // Linking takes two calls: true asks for a code and returns the token, false hands both
        // back. The code itself is read from the outbox.
        var token = Ok(await accounts.LinkAccountAsync(owner, true, email)).GetProperty("loginRequestToken").GetString();
        var code = accounts.CodeFromOutbox(email);
        var wrong = code == "000000" ? "000001" : "000000";

        Assert.Equal("Email not valid", Error(await accounts.LinkAccountAsync(owner, true, "nope")));
        Assert.Equal("Client upgrade required", Error(await accounts.LinkAccountAsync(owner, true, email, blah: Blah("common"))));
        Assert.Equal("Login code cannot be empty", Error(await accounts.LinkAccountAsync(owner, false, email, token, "")));
        Assert.Equal("Invalid Login code", Error(await accounts.LinkAccountAsync(owner, false, email, token, wrong)));
        // Token and code are both right here, but the request belongs to another user; the next
        // call changes the address instead.
        Assert.Equal("Unauthorized", Error(await accounts.LinkAccountAsync(other, false, email, token, code)));
        Assert.Equal("Unauthorized", Error(await accounts.LinkAccountAsync(owner, false, "x" + email, token, code)));
        Ok(await accounts.LinkAccountAsync(owner, false, email, token, code));

        // The address counts as used once the link above has succeeded, and the refusal comes when
        // a code is requested, before any code is entered.
        Assert.Equal("Email already used", Error(await accounts.LinkAccountAsync(other, true, email)));
    }
}
