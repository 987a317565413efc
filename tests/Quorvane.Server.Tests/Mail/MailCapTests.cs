/*
 * Runs a test server with mail limits set low and counts the mail files it leaves behind. Each
 * test starts its own server, sends link or login requests until a limit is passed, then checks
 * both the error text of the refused calls and the number of .eml files. One test sets a
 * per-account limit and the other a server-wide one, with the other limit at 0 each time so that
 * just one can refuse.
 */
using Quorvane.Server.Tests.Infrastructure;

namespace Quorvane.Server.Tests.Mail;

using Accounts = Quorvane.Server.Tests.Infrastructure.Accounts;

public class MailCapTests
{
    private static int Outbox(TestServer server)
    {
        // Each mail is one .eml file under the server's data directory; a folder that does not
        // exist yet counts as zero mails.
        var folder = Path.Combine(server.DataDirectory, "outbox");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.eml").Length : 0;
    }

    [Fact]
    public async Task One_account_cannot_mail_many_addresses()
    {
        // Five mails pass with MailsPerWindow at 0, so zero leaves that limit off rather than
        // blocking everything.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = new() { MailsPerUser = 5, MailsPerWindow = 0 });
        var accounts = new Accounts(server);
        var session = await accounts.RegisterAsync();

        var answers = new List<Answer>();
        // Eight different addresses, so the count must follow the sending account: targets 0 to 4
        // pass, 5 to 7 are refused.
        for (int i = 0; i < 8; i++)
            answers.Add(await accounts.LinkAccountAsync(session, true, $"target{i}@example.com"));

        Assert.All(answers.Take(5), a => Accounts.Ok(a));
        Assert.All(answers.Skip(5), a => Assert.Equal("Too many requests, please try again later", Accounts.Error(a)));
        Assert.Equal(5, Outbox(server));

        // Another account still has its own allowance; a minute later so has the first.
        Accounts.Ok(await accounts.LinkAccountAsync(await accounts.RegisterAsync(), true, "other@example.com"));
        // Moves the server's clock instead of waiting a real minute.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // Logs in again after the jump and puts the fresh session token into a copy of the
        // session; the user id and device token stay the same.
        session = session with { SessionToken = Accounts.Ok(await accounts.DeviceLoginAsync(session.UserId, session.DeviceToken)).GetProperty("sessionToken").GetString() };
        Accounts.Ok(await accounts.LinkAccountAsync(session, true, "later@example.com"));
    }

    [Fact]
    public async Task The_server_sends_no_more_than_its_mail_budget()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RateLimits = new() { MailsPerUser = 0, MailsPerWindow = 3 });
        var accounts = new Accounts(server);
        // Registering uses up no mail budget: after two registrations three mails still fit.
        var first = await accounts.RegisterAsync();
        var second = await accounts.RegisterAsync();

        Accounts.Ok(await accounts.LinkAccountAsync(first, true, "a@example.com"));
        Accounts.Ok(await accounts.LinkAccountAsync(second, true, "b@example.com"));
        // A login request without a session draws on the same budget as the two account links, so
        // this is the third and last mail of 3.
        Accounts.Ok(await accounts.LoginRequestAsync(true, "email", "c@example.com"));
        Assert.Equal("Too many requests, please try again later", Accounts.Error(await accounts.LinkAccountAsync(first, true, "d@example.com")));
        Assert.Equal("Too many requests, please try again later", Accounts.Error(await accounts.LoginRequestAsync(true, "email", "e@example.com")));
        Assert.Equal(3, Outbox(server));
    }
}
