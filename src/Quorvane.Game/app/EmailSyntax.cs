namespace Quorvane;

/// <summary>The e-mail syntax check of the account panels: one "@", a local part and a dotted domain, no spaces.</summary>
public static class EmailSyntax
{
    public const int MAX_LENGTH = 254;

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
