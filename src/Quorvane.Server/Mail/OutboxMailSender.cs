using System.Net.Mail;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Mail;

/// <summary>
/// Writes every message as an .eml file to the outbox folder (readable by its owner only),
/// and also hands it to the SMTP server when one is configured.
/// </summary>
public sealed class OutboxMailSender : IMailSender
{
    private readonly ServerPaths paths;
    private readonly SmtpOptions smtp;
    private readonly TimeProvider clock;
    private readonly ILogger<OutboxMailSender> logger;
    private long sequence;

    public OutboxMailSender(ServerPaths paths, ServerOptions options, TimeProvider clock, ILogger<OutboxMailSender> logger)
    {
        this.paths = paths;
        smtp = options.Smtp;
        this.clock = clock;
        this.logger = logger;
    }

    public async Task SendAsync(MailMessageText message, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(paths.Outbox);
        var now = clock.GetUtcNow();
        var name = $"{now.ToUnixTimeMilliseconds():D15}-{Interlocked.Increment(ref sequence):D8}-{Guid.NewGuid():N}.eml";
        var text = $"From: {smtp.From}\r\nTo: {message.To}\r\nSubject: {message.Subject}\r\nDate: {now:R}\r\n" +
                   $"Content-Type: text/plain; charset=utf-8\r\n\r\n{message.Body}\r\n";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var temp = Path.Combine(paths.Outbox, name + ".tmp");
        await using (var stream = new FileStream(temp, options))
        await using (var writer = new StreamWriter(stream))
            await writer.WriteAsync(text);
        var written = Path.Combine(paths.Outbox, name);
        File.Move(temp, written);
        // Where to find it without SMTP; the text itself (with its code) stays out of the log.
        logger.LogInformation("Mail \"{Subject}\" to {To} written to {File}", message.Subject, message.To, written);

        if (string.IsNullOrEmpty(smtp.Host))
            return;
        try
        {
            using var client = new SmtpClient(smtp.Host, smtp.Port) { EnableSsl = smtp.EnableSsl, Timeout = 10_000 };
            if (!string.IsNullOrEmpty(smtp.User))
                client.Credentials = new System.Net.NetworkCredential(smtp.User, smtp.Password);
            using var mail = new MailMessage(smtp.From, message.To, message.Subject, message.Body);
            await client.SendMailAsync(mail, cancellationToken);
        }
        catch (Exception e) when (e is SmtpException or InvalidOperationException or IOException)
        {
            // The message stays in the outbox; the user can ask for a new code.
            logger.LogError(e, "SMTP delivery of {File} failed", name);
        }
    }
}
