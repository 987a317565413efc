using Quorvane.Engine.Audio;

namespace Quorvane.Desktop.Audio;

/// <summary>
/// Software mixer of what the engine's audio sources say is playing. Each frame <see cref="Sync"/>
/// matches the sources' voices to the ones being mixed (same source, clip and kind, and for clips
/// that do not loop the same start time) so playback stays continuous; new voices start where the
/// engine says they are, and voices the engine no longer reports stop. <see cref="Mix"/> renders interleaved stereo with
/// volume, mixer gain and pitch (resampled linearly).
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>How far apart (seconds) two start times may be and still be the same play.</summary>
    public const double StartTolerance = 0.005;

    sealed class Voice
    {
        public AudioSource Source;
        public AudioClip Clip;
        public bool OneShot;
        public double Position; // seconds into the clip
        public double StartTime; // engine unscaled time the play began (clips that do not loop)
        public float Pitch, Gain;
        public bool Loop, Finished, Seen;
    }

    readonly List<Voice> _voices = new();
    readonly List<AudioVoice> _scratch = new();

    public VoiceMixer(int sampleRate = 44100) => SampleRate = sampleRate;

    public int SampleRate { get; }
    /// <summary>Voices being mixed (finished ones excluded).</summary>
    public int ActiveVoices => _voices.Count(v => !v.Finished);

    /// <summary><paramref name="now"/> is the engine's unscaled time, which the sources' positions follow.</summary>
    public void Sync(IReadOnlyList<AudioSource> sources, double now)
    {
        foreach (var v in _voices) v.Seen = false;
        foreach (var source in sources)
        {
            _scratch.Clear();
            source.GetVoices(_scratch);
            foreach (var sv in _scratch)
            {
                if (sv.clip == null || sv.clip.samples == 0) continue;
                double start = StartOf(sv, now);
                var match = Find(source, sv, start);
                if (match == null)
                {
                    match = new Voice { Source = source, Clip = sv.clip, OneShot = sv.oneShot, Position = sv.position, StartTime = start };
                    _voices.Add(match);
                }
                match.Seen = true;
                match.Pitch = sv.pitch;
                match.Gain = sv.gain;
                match.Loop = sv.loop;
            }
        }
        _voices.RemoveAll(v => !v.Seen);
    }

    static double StartOf(AudioVoice sv, double now) => sv.pitch > 0 ? now - sv.position / sv.pitch : double.NaN;

    Voice Find(AudioSource source, AudioVoice sv, double start)
    {
        foreach (var v in _voices)
        {
            if (v.Seen || v.Source != source || v.Clip != sv.clip || v.OneShot != sv.oneShot) continue;
            // A source has one main clip, so a looping one is the same voice however its position wraps.
            if (sv.loop || v.Loop)
            {
                if (sv.loop == v.Loop) return v;
                continue;
            }
            if (Math.Abs(v.StartTime - start) <= StartTolerance) return v;
        }
        return null;
    }

    /// <summary>Adds the voices into <paramref name="stereo"/> (interleaved L, R; cleared first), clamped to [-1, 1].</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        foreach (var v in _voices)
        {
            if (v.Finished || v.Gain <= 0 || v.Pitch <= 0)
            {
                if (!v.Finished && v.Pitch > 0) v.Position += (double)frames / SampleRate * v.Pitch; // silent but moving
                continue;
            }
            MixVoice(v, stereo, frames);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    void MixVoice(Voice v, Span<float> stereo, int frames)
    {
        var data = v.Clip.Data;
        int channels = v.Clip.channels;
        int length = v.Clip.samples;
        double step = v.Pitch * v.Clip.frequency / SampleRate;
        double pos = v.Position * v.Clip.frequency;
        for (int k = 0; k < frames; k++)
        {
            if (pos >= length)
            {
                if (!v.Loop) { v.Finished = true; break; }
                pos %= length;
            }
            int i = (int)pos;
            float frac = (float)(pos - i);
            int j = i + 1 < length ? i + 1 : (v.Loop ? 0 : i);
            float left = Lerp(data[i * channels], data[j * channels], frac);
            float right = channels > 1 ? Lerp(data[i * channels + 1], data[j * channels + 1], frac) : left;
            stereo[2 * k] += left * v.Gain;
            stereo[2 * k + 1] += right * v.Gain;
            pos += step;
        }
        v.Position = pos / v.Clip.frequency;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
