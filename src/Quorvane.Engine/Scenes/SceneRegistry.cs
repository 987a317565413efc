/*
 * Maps scene names to the callbacks that build them; names are case-sensitive, and registering one
 * again replaces its builder.
 */
namespace Quorvane.Engine;

/// <summary>Scene builders by name.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool Contains(string name) => name != null && builders.ContainsKey(name);
    public IReadOnlyCollection<string> Names => builders.Keys;
    /// <summary>
    /// Throws KeyNotFoundException for an unregistered name, so check Contains first.
    /// </summary>
    internal Action<Scene> Get(string name) => builders[name];
}
