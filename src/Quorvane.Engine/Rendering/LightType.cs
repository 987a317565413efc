/*
 * Three kinds of light; Directional is zero, hence also default(LightType).
 */
namespace Quorvane.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
