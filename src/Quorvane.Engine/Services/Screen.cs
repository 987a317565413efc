/*
 * Read-only static access to the current engine's screen values, looked up afresh on each read.
 */
namespace Quorvane.Engine;

public static class Screen
{
    public static int width => Engine.Current.Screen.Width;
    public static int height => Engine.Current.Screen.Height;
    public static float dpi => Engine.Current.Screen.Dpi;
}
