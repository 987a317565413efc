namespace Quorvane.Engine.Rendering;

/// <summary>The 32 named object layers, shared by the whole process.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    /// <summary>Layers from here up are free for <see cref="Register(string)"/>.</summary>
    public const int FirstUserLayer = 8;

    static readonly string[] s_names = new string[Count];
    static readonly Lock s_lock = new();

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "DefaultDetail";
        s_names[9] = "LandTile";
        s_names[10] = "BlankLandTile";
        s_names[11] = "TouchDetection";
    }

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock)
            return Array.IndexOf(s_names, name);
    }

    /// <summary>Name of the layer, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (s_lock)
            return s_names[layer] ?? "";
    }

    /// <summary>Gives the name the first free user layer; returns the existing index when already named.</summary>
    public static int Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            int existing = Array.IndexOf(s_names, name);
            if (existing >= 0) return existing;
            for (int i = FirstUserLayer; i < Count; i++)
                if (s_names[i] == null)
                {
                    s_names[i] = name;
                    return i;
                }
        }
        throw new InvalidOperationException($"No free layer left for '{name}'.");
    }

    /// <summary>Names a given free layer; naming it again with the same name is allowed.</summary>
    public static void Register(string name, int layer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        lock (s_lock)
        {
            if (s_names[layer] == name) return;
            if (s_names[layer] != null)
                throw new InvalidOperationException($"Layer {layer} is already '{s_names[layer]}'.");
            if (Array.IndexOf(s_names, name) >= 0)
                throw new InvalidOperationException($"'{name}' already names another layer.");
            s_names[layer] = name;
        }
    }
}
