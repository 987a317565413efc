namespace Quorvane.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, filling the screen.</summary>
    ScreenSpaceOverlay,
}
