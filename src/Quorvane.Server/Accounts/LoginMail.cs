/*
 * Builds the text of the mail that carries a login code; the lifetime is cut to whole minutes, so
 * 90 seconds reads as 1.
 */
using Quorvane.Server.Mail;

namespace Quorvane.Server.Accounts;

public static class LoginMail
{
    public static MailMessageText Code(string to, string code, TimeSpan lifetime) => new(
        to,
        "Your Quorvane login code",
        $"Your login code is {code}\r\n\r\nEnter it in the game within {(int)lifetime.TotalMinutes} minutes. " +
        "If you did not ask for it, you can ignore this message.");
}
