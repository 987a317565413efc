namespace Quorvane.Engine.Audio;

/// <summary>
/// Float PCM samples, interleaved by channel, in [-1, 1]. The generators make sounds in code so no
/// audio file is needed.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    static int s_nextId;
    readonly float[] _data;

    public AudioClip(string name, float[] interleavedSamples, int frequency, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException("Sample count must be a multiple of the channel count.", nameof(interleavedSamples));
        this.name = name;
        _data = interleavedSamples;
        this.frequency = frequency;
        this.channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) =>
        new(name, new float[lengthSamples * channels], frequency, channels);

    public int Id { get; }
    /// <summary>Changes on <see cref="SetData"/> so a host can re-upload.</summary>
    public int Version { get; private set; }
    public string name;
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public int samples => _data.Length / channels;
    public float length => (float)samples / frequency;

    /// <summary>The stored samples (read only by convention; use <see cref="SetData"/> to change them).</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (data == null || start < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (data == null || start < 0 || start > _data.Length) return false;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        Version++;
        return true;
    }

    /// <summary>A mono clip from a sample function of time in seconds, shaped by <paramref name="envelope"/>.</summary>
    public static AudioClip Generate(string name, float duration, Func<float, float> sample,
        Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(sample);
        ArgumentOutOfRangeException.ThrowIfNegative(duration);
        var env = envelope ?? Envelope.Flat;
        int n = (int)MathF.Round(duration * sampleRate);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sampleRate;
            data[i] = Math.Clamp(sample(t) * env.GainAt(t, duration), -1f, 1f);
        }
        return new AudioClip(name, data, sampleRate);
    }

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float hz, float duration, float volume = 0.5f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(name, hz, hz, duration, volume, wave, envelope, sampleRate);

    /// <summary>A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float duration, float volume = 0.5f,
        Waveform wave = Waveform.Sine, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        // Integrate the frequency so the glide has no phase jumps.
        double phase = 0;
        float dt = 1f / sampleRate;
        return Generate(name, duration, t =>
        {
            float hz = duration > 0 ? fromHz + (toHz - fromHz) * (t / duration) : fromHz;
            float s = Oscillator(wave, (float)(phase - Math.Floor(phase)));
            phase += hz * dt;
            return s * volume;
        }, envelope, sampleRate);
    }

    /// <summary>White noise from a seeded generator, optionally low-passed (0 = none, towards 1 = darker).</summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.5f, Envelope? envelope = null,
        int seed = 1, float smoothing = 0f, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        float last = 0f;
        float k = Math.Clamp(smoothing, 0f, 0.999f);
        return Generate(name, duration, _ =>
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            last = last * k + white * (1 - k);
            return last * volume;
        }, envelope, sampleRate);
    }

    /// <summary>Silence of the given length.</summary>
    public static AudioClip Silence(string name, float duration, int sampleRate = DefaultSampleRate) =>
        new(name, new float[(int)MathF.Round(duration * sampleRate)], sampleRate);

    /// <summary>The clips one after another (mono; all at the first clip's rate).</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        if (clips == null || clips.Length == 0) return Silence(name, 0);
        int rate = clips[0].frequency;
        var all = new List<float>();
        foreach (var c in clips)
        {
            CheckMono(c, rate);
            all.AddRange(c._data);
        }
        return new AudioClip(name, all.ToArray(), rate);
    }

    /// <summary>The clips summed, each starting at its offset in seconds (mono; clipped to [-1, 1]).</summary>
    public static AudioClip Mix(string name, params (AudioClip clip, float offset)[] parts)
    {
        if (parts == null || parts.Length == 0) return Silence(name, 0);
        int rate = parts[0].clip.frequency;
        int total = 0;
        foreach (var (clip, offset) in parts)
        {
            CheckMono(clip, rate);
            total = Math.Max(total, (int)MathF.Round(offset * rate) + clip.samples);
        }
        var data = new float[total];
        foreach (var (clip, offset) in parts)
        {
            int start = (int)MathF.Round(offset * rate);
            for (int i = 0; i < clip._data.Length; i++) data[start + i] += clip._data[i];
        }
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, rate);
    }

    static void CheckMono(AudioClip c, int rate)
    {
        if (c.channels != 1 || c.frequency != rate)
            throw new ArgumentException($"Clip '{c.name}' must be mono at {rate} Hz to be combined.");
    }

    static float Oscillator(Waveform wave, float p) => wave switch
    {
        Waveform.Square => p < 0.5f ? 1f : -1f,
        Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
        Waveform.Saw => 2f * p - 1f,
        _ => MathF.Sin(MathF.Tau * p),
    };

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
