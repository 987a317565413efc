namespace Quorvane.Engine;

/// <summary>Assets by path of the current engine; see <see cref="ResourceStore"/>.</summary>
public static class Resources
{
    static ResourceStore Store => Engine.Current.Resources;

    public static T Load<T>(string path) where T : class => Store.Load<T>(path);
    public static void Register(string path, Func<object> create) => Store.Register(path, create);
    public static void Register(string path, object asset) => Store.Register(path, asset);
    public static bool Exists(string path) => Store.Exists(path);
}
