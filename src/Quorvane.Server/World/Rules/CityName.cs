using System.Reflection;
using Quorvane.Rules;

namespace Quorvane.Server.World.Rules;

/// <summary>City name rules; each refusal is one of the texts the client matches.</summary>
public static class CityName
{
    public const string NotValid = "cityName not valid";
    public const string TooLong = "cityName is too long";
    public const string InvalidCharacter = "cityName contains invalid character";
    public const string Profanity = "cityName failed profanity check";

    static readonly string[] Blocked = LoadBlocked();

    /// <summary>The refusal text for a proposed name, or null when the name is fine. Names are trimmed first.</summary>
    public static string Check(string name, int maxLength)
    {
        string n = (name ?? "").Trim();
        if (n.Length == 0) return NotValid;
        if (n.Length > maxLength) return TooLong;
        if (!Alphanumeric.IsAlphanumeric(n, allowSpaces: true)) return InvalidCharacter;
        string folded = new string(n.Where(char.IsLetterOrDigit).ToArray()).ToLowerInvariant();
        foreach (string word in Blocked)
            if (folded.Contains(word, StringComparison.Ordinal)) return Profanity;
        return null;
    }

    static string[] LoadBlocked()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Quorvane.Server.World.Rules.blocked-words.txt");
        if (stream is null) return [];
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(w => !w.StartsWith('#')).Select(w => w.ToLowerInvariant()).ToArray();
    }
}
