namespace Quorvane.Engine;

/// <summary>
/// Assets by path for one engine (materials, meshes, clips, templates made in code). Content code
/// registers a factory or an instance; <see cref="Load{T}"/> creates the asset once and hands out
/// that shared instance. Paths use "/" and are compared exactly, without extension.
/// </summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public void Register(string path, Func<object> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        path = Normalize(path);
        factories[path] = create;
        loaded.Remove(path);
    }

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = Normalize(path);
        factories[path] = () => asset;
        loaded[path] = asset;
    }

    public bool Exists(string path) => path != null && factories.ContainsKey(Normalize(path));

    /// <summary>The asset at <paramref name="path"/>, or null when nothing of that type is registered there.</summary>
    public T Load<T>(string path) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = Normalize(path);
        if (!loaded.TryGetValue(path, out var asset))
        {
            if (!factories.TryGetValue(path, out var create)) return null;
            asset = create();
            if (asset == null) return null;
            loaded[path] = asset;
        }
        return asset as T;
    }

    public IReadOnlyCollection<string> Paths => factories.Keys;

    static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return path.Replace('\\', '/').Trim().Trim('/');
    }
}
