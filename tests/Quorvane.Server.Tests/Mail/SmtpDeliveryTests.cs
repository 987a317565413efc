/*
 * Checks that a login code is delivered over SMTP as well as written to the outbox. The test opens
 * a local listener, points the server's SMTP options at its port and asks for a login code.
 * ReceiveOneAsync plays the mail server for one connection and returns the lines the client sent,
 * in which the test looks for the sender, the recipient and the code found in the outbox.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvane.Server.Tests.Infrastructure;
using static Quorvane.Server.Tests.Infrastructure.Accounts;

namespace Quorvane.Server.Tests.Mail;

public class SmtpDeliveryTests
{
    [Fact]
    public async Task Login_codes_go_to_the_configured_smtp_server_and_the_outbox()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Accepting begins before the server exists, and the task is awaited later; awaiting it
        // here would hang, as nothing has connected yet.
        var received = ReceiveOneAsync(listener);
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = port;
            o.Smtp.EnableSsl = false;
            o.Smtp.From = "codes@quorvane.test";
        });
        var accounts = new Infrastructure.Accounts(server);
        // A random address keeps the lookup in the outbox tied to this request.
        var email = "smtp" + Guid.NewGuid().ToString("N")[..8] + "@example.org";

        Ok(await accounts.LoginRequestAsync(true, "email", email));

        // The conversation ends in its own time, so the wait is bounded: a mail that never comes
        // fails the test after 20 seconds instead of hanging it.
        var mail = await received.WaitAsync(TimeSpan.FromSeconds(20));
        listener.Stop();
        Assert.Contains("RCPT TO:<" + email + ">", mail);
        Assert.Contains("MAIL FROM:<codes@quorvane.test>", mail);
        Assert.Contains("login code is " + accounts.CodeFromOutbox(email), mail);
    }

    /// <summary>Just enough of an SMTP server to take one message; returns the whole conversation from the client.</summary>
    private static async Task<string> ReceiveOneAsync(TcpListener listener)
    {
        using var client = await listener.AcceptTcpClientAsync();
        await using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF on every platform, and without AutoFlush the replies would sit in
        // the buffer while the client waits for them.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        var log = new StringBuilder();
        // In SMTP the server speaks first; the client sends nothing until it has this greeting.
        await writer.WriteLineAsync("220 test ESMTP");
        var inData = false;
        while (await reader.ReadLineAsync() is { } line)
        {
            log.AppendLine(line);
            // Message lines are logged but not answered or read as commands, so a body line that
            // starts with QUIT cannot end the session.
            if (inData)
            {
                // A line with a single dot ends the message; after the reply, lines are commands
                // again.
                if (line == ".")
                {
                    inData = false;
                    await writer.WriteLineAsync("250 queued");
                }
                continue;
            }
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                case "HELO":
                    // A plain 250 line offers no extensions, so the client keeps to basic SMTP.
                    await writer.WriteLineAsync("250 test");
                    break;
                case "DATA":
                    inData = true;
                    await writer.WriteLineAsync("354 go on");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return log.ToString();
                default:
                    // MAIL FROM and RCPT TO land here; their arguments are accepted unchecked and
                    // judged later from the log.
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
        // Reached when the client closes the connection without QUIT; what was logged so far is
        // still returned.
        return log.ToString();
    }
}
