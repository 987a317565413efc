namespace Quorvane.Engine.Rendering;

public enum AnimatorCullingMode
{
    /// <summary>Animates even when off screen.</summary>
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}
