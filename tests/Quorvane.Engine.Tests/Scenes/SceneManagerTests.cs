/*
 * Checks what happens to objects when one scene replaces another. The constructor registers a
 * builder callback for each scene, and loading a scene runs its callback to create the objects.
 * host.LoadScene has finished by the time it returns, while SceneManager.LoadScene only asks for a
 * change that is carried out at the end of the next step. Probes and the sceneLoaded event write
 * to one log, which gives the order of events.
 */
namespace Quorvane.Engine.Tests.Scenes;

public class SceneManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> log = new();

    public SceneManagerTests()
    {
        SceneManager.Register("Start", scene =>
        {
            var keeper = new GameObject("controller");
            keeper.AddProbe(log, "controller");
            GameObject.DontDestroyOnLoad(keeper);
            var panel = new GameObject("startPanel");
            panel.AddProbe(log, "startPanel");
        });
        SceneManager.Register("Map", scene => new GameObject("mapRoot"));
        SceneManager.sceneLoaded += s => log.Add("loaded:" + s.Name);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void LoadingDestroysSceneObjectsAndKeepsTheKeptOnes()
    {
        host.LoadScene("Start");
        var controller = GameObject.Find("controller");
        Assert.Null(controller.Scene);
        Assert.Equal("Start", GameObject.Find("startPanel").Scene.Name);
        host.Step();
        // Drops the entries from loading Start and from its first frame, so the log covers the
        // change of scene alone.
        log.Clear();

        SceneManager.LoadScene("Map");
        Assert.NotNull(GameObject.Find("startPanel")); // not before the end of the frame
        host.Step();

        // The old scene still gets a full frame before its teardown, and the loaded event comes
        // last. The controller has no OnDisable or OnDestroy entry because it was kept.
        Assert.Equal(new[] { "controller:Update", "startPanel:Update", "controller:LateUpdate", "startPanel:LateUpdate",
            "startPanel:OnDisable", "startPanel:OnDestroy", "loaded:Map" }, log);
        Assert.Null(GameObject.Find("startPanel"));
        Assert.Same(controller, GameObject.Find("controller"));
        Assert.False(controller.Destroyed);
        Assert.Equal("Map", SceneManager.ActiveScene.Name);
        Assert.Equal("Map", GameObject.Find("mapRoot").Scene.Name);
    }

    [Fact]
    public void KeepingAChildKeepsItsRoot()
    {
        host.LoadScene("Map");
        var root = GameObject.Find("mapRoot");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        // Keeping applies to the whole tree, so mapRoot survives the second load as well. That
        // load builds another mapRoot, hence the count of two.
        GameObject.DontDestroyOnLoad(child);
        host.LoadScene("Map");
        Assert.False(child.Destroyed);
        Assert.Equal(2, host.Engine.AllObjects().Count(o => o.Name == "mapRoot"));
    }

    [Fact]
    public void UnknownSceneIsRefusedAtOnce()
    {
        // The name is checked in the call itself, not at the end of the frame, so the caller gets
        // the error.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Contains("\"Nope\"", e.Message);
    }
}
