using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Desktop.Rendering;

/// <summary>Draws one frame: every camera's view of the scene, then every canvas on top.</summary>
public sealed class FrameDrawer : IDisposable
{
    public SceneRenderer Scene { get; } = new();
    public UiRenderer Ui { get; } = new();

    public void Draw(GameEngine engine)
    {
        Scene.Draw(engine);
        Ui.Draw(engine);
    }

    public void Dispose()
    {
        Scene.Dispose();
        Ui.Dispose();
    }
}
