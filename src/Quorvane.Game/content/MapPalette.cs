using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>
/// The colours that carry meaning on the map (owners, warzones, the selection, what an area allows), in the
/// default look and in a colour-blind friendly one whose pairs stay apart under protanopia, deuteranopia and
/// tritanopia. The choice is a stored preference; switching it recolours the shared materials at once.
/// </summary>
public static class MapPalette
{
    public const string WALL_BLUE = "Materials/Highlights/Blue", WALL_RED = "Materials/Highlights/Red",
        WALL_LIGHT_RED = "Materials/Highlights/LightRed", WALL_WHITE = "Materials/Highlights/White",
        WALL_BLACK = "Materials/Highlights/Black";
    public const string BORDER_BLUE = "Materials/Borders/Blue", BORDER_RED = "Materials/Borders/Red",
        BORDER_LIGHT_RED = "Materials/Borders/LightRed", BORDER_GREY = "Materials/Borders/Grey";
    public const string AREA_GREEN = "Materials/Highlights/Area/Green", AREA_YELLOW = "Materials/Highlights/Area/Yellow",
        AREA_RED = "Materials/Highlights/Area/Red", AREA_GREY = "Materials/Highlights/Area/Grey";

    /// <summary>Path, default colour, colour-blind colour. Walls glow a little in their own colour.</summary>
    public static readonly (string path, Color normal, Color safe)[] colours =
    {
        // Own land, an enemy warzone, another player's land, the selection outline: blue, vermilion, dark grey, white.
        (WALL_BLUE, new Color(0.2f, 0.45f, 0.95f), new Color(0f, 0.447f, 0.698f)),
        (WALL_RED, new Color(0.9f, 0.15f, 0.12f), new Color(0.835f, 0.369f, 0f)),
        (WALL_LIGHT_RED, new Color(0.95f, 0.55f, 0.5f), new Color(0.25f, 0.25f, 0.25f)),
        (WALL_WHITE, new Color(0.97f, 0.97f, 0.97f), new Color(0.97f, 0.97f, 0.97f)),
        (WALL_BLACK, new Color(0.1f, 0.1f, 0.1f), new Color(0.1f, 0.1f, 0.1f)),
        (BORDER_BLUE, new Color(0.35f, 0.6f, 1f), new Color(0f, 0.447f, 0.698f)),
        (BORDER_RED, new Color(1f, 0.3f, 0.25f), new Color(0.835f, 0.369f, 0f)),
        (BORDER_LIGHT_RED, new Color(1f, 0.7f, 0.65f), new Color(0.25f, 0.25f, 0.25f)),
        (BORDER_GREY, new Color(0.55f, 0.55f, 0.55f), new Color(0.55f, 0.55f, 0.55f)),
        // Own, to expand, to attack, neutral: blue, orange, dark red, white, denser so the ground tints them less.
        (AREA_GREEN, new Color(0.3f, 0.95f, 0.35f, 0.35f), new Color(0f, 0.447f, 0.698f, 0.7f)),
        (AREA_YELLOW, new Color(1f, 0.9f, 0.2f, 0.4f), new Color(0.9f, 0.6f, 0f, 0.7f)),
        (AREA_RED, new Color(1f, 0.2f, 0.15f, 0.4f), new Color(0.6f, 0f, 0.1f, 0.7f)),
        (AREA_GREY, new Color(0.8f, 0.8f, 0.8f, 0.3f), new Color(1f, 1f, 1f, 0.7f)),
    };

    /// <summary>Whether the colour-blind friendly palette is chosen (it also adds patterns where colour alone spoke).</summary>
    public static bool colourBlind => PlayerPrefs.GetInt(PlayerPrefKeys.PLAYER_PREF_COLOUR_BLIND, 0) == 1;

    /// <summary>The colour of a path in the chosen palette.</summary>
    public static Color colour(string path)
    {
        bool safe = colourBlind;
        foreach (var (p, normal, cb) in colours)
            if (p == path)
                return safe ? cb : normal;
        throw new ArgumentException("No map colour for " + path, nameof(path));
    }

    public static bool isWall(string path) => !path.StartsWith("Materials/Highlights/Area/", StringComparison.Ordinal);

    /// <summary>Stores the choice and recolours the shared materials and the patterns of the shown map.</summary>
    public static void setColourBlind(bool on)
    {
        PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_COLOUR_BLIND, on ? 1 : 0);
        PlayerPrefs.Save();
        foreach (var (path, _, _) in colours)
            paint(Resources.Load<Material>(path), path);
        foreach (var cell in GameObject.FindObjectsOfType<Quorvane.Map.HighlightCellManager>())
            cell.showPatterns();
    }

    public static void paint(Material m, string path)
    {
        if (m == null) return;
        var c = colour(path);
        m.color = c;
        if (isWall(path)) m.emission = c * 0.35f;
    }
}
