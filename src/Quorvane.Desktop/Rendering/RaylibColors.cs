/*
 * Converts engine float colours to Raylib bytes.
 */
using EngineColor = Quorvane.Engine.Rendering.Color;

namespace Quorvane.Desktop.Rendering;

public static class RaylibColors
{
    /// <summary>8-bit channels, clamped (emission above 1 saturates).</summary>
    public static Raylib_cs.Color ToRaylib(this EngineColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>
    /// Clamping before the cast stops wrapping: 1.5 gives 255, 0.5 gives 128.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
