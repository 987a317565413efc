/*
 * Picks shadow drawing; Renderer stores only off or not, so TwoSided reads back as On.
 */
namespace Quorvane.Engine.Rendering;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
