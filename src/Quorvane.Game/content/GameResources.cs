using Quorvane.Engine.Rendering;
using Quorvane.Rules;

namespace Quorvane.Content;

/// <summary>
/// App resources looked up by path ("Materials/Default/LandTile/LandTileR", ...). Materials are made
/// once per process and shared, so every model drawn with them batches together.
/// </summary>
public static class GameResources
{
    static readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public const string BUILDING = "Materials/Default/Building/Body";
    public const string WINDOW = "Materials/Default/Building/Window";
    public const string SOIL = "Materials/Default/LandTile/Soil";
    public const string TRUNK = "Materials/Default/Nature/Tree/Trunk";
    public const string LEAF = "Materials/Default/Nature/Tree/Leaf01";
    public const string LEAF_ALT = "Materials/Default/Nature/Tree/Leaf02";
    public const string SPARK = "Materials/Default/Effects/Spark";
    public const string SMOKE = "Materials/Default/Effects/Smoke";

    public static string landTileMaterialPath(string themeName, string zoneCode) =>
        "Materials/" + themeName + "/LandTile/LandTile" + zoneCode;

    public static string windowMaterialPath(int index) => WINDOW + index;

    public const int WINDOW_VARIANTS = 4;

    /// <summary>The shared material stored under the path, or null when the path names none.</summary>
    public static Material loadMaterial(string path)
    {
        lock (materials)
        {
            if (materials.Count == 0) createMaterials();
            return materials.TryGetValue(path, out var m) ? m : null;
        }
    }

    /// <summary>Every material path, for registering with the engine's resources.</summary>
    public static IReadOnlyCollection<string> materialPaths()
    {
        lock (materials)
        {
            if (materials.Count == 0) createMaterials();
            return materials.Keys.ToArray();
        }
    }

    static void add(string path, string name, Color colour, string shader = "Standard")
    {
        materials[path] = new Material(name, shader) { color = colour };
    }

    static void createMaterials()
    {
        // Bodies are vertex coloured; the material colour stays white so a merge can fade it.
        add(BUILDING, "Body", Color.white);
        add(WINDOW, "Window", new Color(0.25f, 0.32f, 0.42f));
        add(windowMaterialPath(0), "Window0", new Color(0.98f, 0.86f, 0.45f));
        add(windowMaterialPath(1), "Window1", new Color(0.55f, 0.75f, 0.92f));
        add(windowMaterialPath(2), "Window2", new Color(0.25f, 0.32f, 0.42f));
        add(windowMaterialPath(3), "Window3", new Color(0.95f, 0.95f, 0.85f));
        add(SOIL, "Soil", new Color(0.52f, 0.38f, 0.25f));
        add(TRUNK, "Trunk", new Color(0.45f, 0.3f, 0.18f));
        add(LEAF, "Leaf01", new Color(0.2f, 0.55f, 0.22f));
        add(LEAF_ALT, "Leaf02", new Color(0.45f, 0.65f, 0.2f));
        add(SPARK, "Spark", new Color(1f, 0.85f, 0.3f), "Unlit");
        add(SMOKE, "Smoke", new Color(0.8f, 0.8f, 0.8f, 0.6f), "Transparent");
        add(landTileMaterialPath("Default", Zones.Residential), "LandTileR", new Color(0.42f, 0.72f, 0.33f));
        add(landTileMaterialPath("Default", Zones.Farm), "LandTileF", new Color(0.72f, 0.7f, 0.33f));
        add(landTileMaterialPath("Default", Zones.Factory), "LandTileI", new Color(0.6f, 0.6f, 0.58f));
        add(landTileMaterialPath("Default", Zones.Military), "LandTileM", new Color(0.5f, 0.5f, 0.32f));
    }
}
