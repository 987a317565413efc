namespace Quorvane.Engine;

/// <summary>Scenes by name; a load happens at the end of the frame and destroys everything not kept.</summary>
public static class SceneManager
{
    public static void Register(string name, Action<Scene> build) => Engine.Current.Scenes.Register(name, build);

    /// <summary>Requests a load at the end of this frame (or of the next one when called between frames).</summary>
    public static void LoadScene(string name) => Engine.Current.RequestSceneLoad(name);

    public static Scene ActiveScene => Engine.Current.ActiveScene;
    public static Scene GetActiveScene() => Engine.Current.ActiveScene;

    public static event Action<Scene> sceneLoaded
    {
        add => Engine.Current.SceneLoaded += value;
        remove => Engine.Current.SceneLoaded -= value;
    }
}
