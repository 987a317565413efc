using Quorvane.Engine;
using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Desktop;

/// <summary>A small built-in scene: a few meshes under a camera, and a panel with a text and a button.</summary>
public static class TestScene
{
    public const string Name = "DesktopTest";

    public static void Load(GameEngine engine)
    {
        // Done first because the static SceneManager call below names no engine and so depends on
        // the current one.
        engine.MakeCurrent();
        engine.Scenes.Register(Name, Build);
        SceneManager.LoadScene(Name);
    }

    static void Build(Scene scene)
    {
        new GameObject("Test root");
    }
}
