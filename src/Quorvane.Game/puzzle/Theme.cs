/*
 * Keeps the known themes in a map and hands them out by name; the constructor is private, so new
 * themes are registered here.
 */
namespace Quorvane;

/// <summary>The visual theme under which building and land assets are looked up.</summary>
[Serializable]
public class Theme
{
    public static readonly Theme Default = new("Default");

    /// <summary>
    /// Static fields initialise in textual order, so Default must stay above this map.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Theme> themeMap = new Dictionary<string, Theme>
    {
        [Default.name] = Default,
    };

    public string name;

    private Theme(string name)
    {
        this.name = name;
    }

    /// <summary>
    /// Throws KeyNotFoundException for an unregistered name.
    /// </summary>
    public static Theme get(string name) => themeMap[name];

    public override bool Equals(object obj) => obj is Theme other && string.Equals(name, other.name, StringComparison.Ordinal);

    public override int GetHashCode() => name == null ? 0 : StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;
}
