using Quorvane.Desktop.Hosting;
using Quorvane.Engine;
using GameEngine = Quorvane.Engine.Engine;
using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>Draws one frame: every camera's view of the scene, then every canvas on top.</summary>
public sealed class FrameDrawer
{
    readonly DesktopHost _host;

    public FrameDrawer(DesktopHost host) => _host = host;

    public void Draw(GameEngine engine)
    {
        Raylib.ClearBackground(new Color(40, 44, 52, 255));
    }
}
