namespace Quorvane.Engine;

/// <summary>Named graphics quality levels of one engine and the shadow setting the host draws with.</summary>
public sealed class QualityState
{
    string[] names = { "Low", "Med", "High" };
    int level = 1;

    /// <summary>Level names, lowest first. Setting them keeps the current index within range.</summary>
    public string[] Names
    {
        get => (string[])names.Clone();
        set
        {
            if (value == null || value.Length == 0) throw new ArgumentException("At least one quality level is needed.", nameof(value));
            names = (string[])value.Clone();
            level = Math.Clamp(level, 0, names.Length - 1);
        }
    }

    public int Level => level;
    public string LevelName => names[level];
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    /// <summary>Raised after the level changes, with whether expensive changes were asked for.</summary>
    public event Action<int, bool> LevelChanged;

    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= names.Length) throw new ArgumentOutOfRangeException(nameof(index));
        level = index;
        LevelChanged?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>Index of the first level with this name, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(names, name);
}
