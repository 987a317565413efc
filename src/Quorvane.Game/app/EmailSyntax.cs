namespace Quorvane;

/// <summary>The e-mail syntax check of the account panels: one "@", a local part and a dotted domain, no spaces.</summary>
public static class EmailSyntax
{
    public const int MAX_LENGTH = 254;
    public const string BLANK = "Email address cannot be blank.";
    public const string INVALID = "Please enter a valid email address";

    /// <summary>The text the panels show for an address they refuse, or null when it may be sent.</summary>
    public static string problem(string address) =>
        string.IsNullOrEmpty(address) ? BLANK : isValid(address) ? null : INVALID;

    public static bool isValid(string address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MAX_LENGTH) return false;
        foreach (char c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        }
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1) return false;
        string domain = address[(at + 1)..];
        if (domain.StartsWith('.') || domain.EndsWith('.') || !domain.Contains('.') || domain.Contains("..")) return false;
        try
        {
            var parsed = new System.Net.Mail.MailAddress(address);
            return parsed.Address == address;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
