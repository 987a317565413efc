/*
 * Checks the path-keyed asset store: a factory registered under a path yields one shared instance,
 * and lookups use the store of the engine created last.
 */
namespace Quorvane.Engine.Tests.Services;

public class ResourcesTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    sealed class Asset { public string Name; }

    [Fact]
    public void AssetsAreMadeOnceAndMissingOrMistypedPathsGiveNull()
    {
        int made = 0;
        Resources.Register("Materials/Highlight/6", () => { made++; return new Asset { Name = "wall" }; });

        var a = Resources.Load<Asset>("Materials/Highlight/6");
        // The leading slash and the backslash are normalised, so this spelling finds the same
        // entry without running the factory again.
        var b = Resources.Load<Asset>("/Materials\\Highlight/6");
        Assert.Same(a, b);
        Assert.Equal(1, made);
        Assert.Null(Resources.Load<Asset>("Materials/Highlight/7"));
        Assert.Null(Resources.Load<string>("Materials/Highlight/6"));
        Assert.Null(Resources.Load<Asset>(""));

        using var other = new HeadlessHost(); // another engine has its own store
        Assert.Null(Resources.Load<Asset>("Materials/Highlight/6"));
    }
}
