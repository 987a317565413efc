namespace Quorvane.Server.Mail;

/// <summary>Sends one e-mail. Called after the call's unit of work has committed.</summary>
public interface IMailSender
{
    Task SendAsync(MailMessageText message, CancellationToken cancellationToken = default);
}

public sealed record MailMessageText(string To, string Subject, string Body);
