/*
 * Three clear modes; SolidColor is zero, so default(CameraClearFlags) selects it.
 */
namespace Quorvane.Engine.Rendering;

public enum CameraClearFlags
{
    SolidColor,
    Depth,
    Nothing,
}
