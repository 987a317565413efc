using Quorvane.Rules;
using Quorvane.Server.Functions;

namespace Quorvane.Server.Accounts;

/// <summary>A display name is 1 to 26 letters and digits (<see cref="Alphanumeric"/>), passes the word list, and is unique ignoring case.</summary>
public static class DisplayNameRules
{
    public const int MaxLength = 26;

    // Matched as substrings of the lower-cased name.
    private static readonly string[] Blocked =
    {
        "fuck", "shit", "cunt", "bitch", "bastard", "asshole", "dick", "cock", "pussy", "wank",
        "whore", "slut", "nigger", "nigga", "faggot", "retard", "rape", "nazi", "hitler", "porn",
    };

    /// <summary>The error text for a name that breaks a rule other than uniqueness, or null.</summary>
    public static string Check(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return Errors.DisplayNameNotValid;
        if (name.Length > MaxLength)
            return Errors.DisplayNameTooLong;
        if (!Alphanumeric.IsAlphanumeric(name))
            return Errors.DisplayNameInvalidCharacter;
        var lower = name.ToLowerInvariant();
        if (Blocked.Any(lower.Contains))
            return Errors.DisplayNameProfanity;
        return null;
    }

    public static string Key(string name) => name.ToLowerInvariant();
}
