namespace Quorvane.Engine.Audio;

/// <summary>
/// A tree of groups under "Master" and named float parameters exposed for game code, each bound to a
/// group's volume in dB (for example "MasterVolume" on the master group).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Volume at or below which a group is silent.</summary>
    public const float SilentDb = -80f;

    readonly List<AudioMixerGroup> _groups = [];
    readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _defaults = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        masterGroup = new AudioMixerGroup(this, "Master", null);
        _groups.Add(masterGroup);
    }

    /// <summary>A mixer with the given groups directly under master.</summary>
    public static AudioMixer Create(string name, params string[] groupNames)
    {
        var mixer = new AudioMixer(name);
        foreach (var g in groupNames ?? []) mixer.AddGroup(g);
        return mixer;
    }

    public string name { get; }
    public AudioMixerGroup masterGroup { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        if (parent != null && parent.audioMixer != this)
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, groupName, parent ?? masterGroup);
        _groups.Add(group);
        return group;
    }

    /// <summary>Groups whose path contains <paramref name="subPath"/> (case-insensitive), in creation order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        return _groups.Where(g => g.Path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>Exposes the volume of <paramref name="group"/> (master when null) as a named parameter.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        group ??= masterGroup;
        if (group.audioMixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
        _defaults[parameter] = group.volumeDb;
    }

    /// <summary>Sets an exposed parameter; false when no such parameter is exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var group) || float.IsNaN(value)) return false;
        group.volumeDb = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (parameter != null && _exposed.TryGetValue(parameter, out var group))
        {
            value = group.volumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Puts a parameter back to the value it had when exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (parameter == null || !_exposed.TryGetValue(parameter, out var group)) return false;
        group.volumeDb = _defaults[parameter];
        return true;
    }

    public static float DbToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDb(float gain) => gain <= 0.0001f ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(gain));

    public override string ToString() => $"AudioMixer '{name}'";
}
