namespace Quorvane.Server.Accounts;

/// <summary>A plain address check: one "@", a local part, a dotted domain, no spaces, at most 254 characters.</summary>
public static class EmailRule
{
    /// <summary>The address trimmed and lower-cased, or null when it is not an address.</summary>
    public static string Normalise(string address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return null;
        var text = address.Trim().ToLowerInvariant();
        if (text.Length > 254 || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or ',' or ';' or '(' or ')' or '\\'))
            return null;
        var at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at > 64)
            return null;
        var domain = text[(at + 1)..];
        if (domain.Length < 3 || !domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains(".."))
            return null;
        if (!domain.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
            return null;
        return text;
    }
}
