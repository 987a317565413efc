namespace Quorvane.Engine.Audio;

/// <summary>A bus of an <see cref="AudioMixer"/>; its gain multiplies with its parents'.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup parent { get; }

    /// <summary>Volume in decibels; <see cref="AudioMixer.SilentDb"/> or less is silent.</summary>
    public float volumeDb { get; set; }

    /// <summary>The linear gain after this group and all its parents.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.parent) gain *= AudioMixer.DbToLinear(g.volumeDb);
            return gain;
        }
    }

    /// <summary>"Master/SFX" style path.</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    public override string ToString() => $"AudioMixerGroup '{Path}'";
}
