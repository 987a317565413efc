namespace Quorvane.Engine.Rendering;

/// <summary>
/// Surface description the host draws with. Colour properties are kept by name; <see cref="color"/>
/// is "_Color" and <see cref="emission"/> is "_EmissionColor". Alpha is <c>color.a</c>.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    /// <summary>Render queue of opaque geometry; transparent geometry starts at 3000.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    static int s_nextId;

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public Material(string name = "Material", string shader = "Standard")
    {
        this.name = name;
        this.shader = shader;
        _colors[ColorProperty] = Color.white;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A copy of every property; the copy has its own <see cref="Id"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Id = Interlocked.Increment(ref s_nextId);
        name = source.name;
        shader = source.shader;
        renderQueue = source.renderQueue;
        mainTextureName = source.mainTextureName;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
    }

    public int Id { get; }

    public string name;

    /// <summary>Shader name the host maps to its own programs ("Standard", "Unlit", "Transparent", ...).</summary>
    public string shader;

    /// <summary>Draw order bucket; -1 means the shader's default (2000, or 3000 when transparent).</summary>
    public int renderQueue = -1;

    /// <summary>Name of the texture the host looks up when no <see cref="mainTexture"/> is given.</summary>
    public string mainTextureName;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Color emission
    {
        get => GetColor(EmissionProperty);
        set => SetColor(EmissionProperty, value);
    }

    public Texture2D mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>The queue the host sorts by.</summary>
    public int effectiveRenderQueue =>
        renderQueue >= 0 ? renderQueue : color.a < 1f || IsTransparentShader ? TransparentQueue : GeometryQueue;

    bool IsTransparentShader => shader != null && shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase);

    public bool HasProperty(string property) =>
        _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);

    /// <summary>The colour, or black when the material has no such property.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.black;

    public void SetColor(string property, Color value) => _colors[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public Texture2D GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;

    public void SetTexture(string property, Texture2D value)
    {
        if (value == null) _textures.Remove(property);
        else _textures[property] = value;
    }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IEnumerable<string> ColorPropertyNames => _colors.Keys;

    public override string ToString() => $"Material '{name}' #{Id}";
}
