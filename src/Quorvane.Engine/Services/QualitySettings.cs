namespace Quorvane.Engine;

/// <summary>Quality levels of the current engine; the default levels are "Low", "Med", "High" (starting at "Med").</summary>
public static class QualitySettings
{
    static QualityState State => Engine.Current.Quality;

    public static string[] names => State.Names;
    public static int GetQualityLevel() => State.Level;
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => State.SetLevel(index, applyExpensiveChanges);
    public static ShadowQuality shadows { get => State.Shadows; set => State.Shadows = value; }
}
