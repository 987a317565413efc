/*
 * Checks generated clips through their samples and lengths: pitch by counting sign changes, volume
 * by the peak, envelopes by the gain at chosen times.
 */
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Zero counts as positive, so a wave passing through a sample of exactly 0 is counted once:
    /// -1, 0, 1 gives one crossing.
    /// </summary>
    static int ZeroCrossings(AudioClip c)
    {
        var d = c.Data;
        int n = 0;
        for (int i = 1; i < d.Length; i++)
            if ((d[i - 1] < 0) != (d[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Tone_has_its_pitch_length_and_volume(Waveform wave)
    {
        var c = AudioClip.Tone("beep", 440, 0.5f, volume: 0.4f, wave: wave, sampleRate: 22050);
        Assert.Equal(0.5f, c.length, 3);
        Assert.Equal(11025, c.samples);
        // 440 Hz for 0.5 s is 220 periods, so about 440 crossings; the margin of 4 allows for the
        // clip's ends.
        Assert.InRange(ZeroCrossings(c), 2 * 220 - 4, 2 * 220 + 4); // two per period
        Assert.InRange(c.Data.ToArray().Max(), 0.35f, 0.4001f);
    }

    [Fact]
    public void Envelope_shapes_the_sound()
    {
        var env = new Envelope(attack: 0.1f, decay: 0.1f, sustain: 0.5f, release: 0.2f);
        Assert.Equal(0.5f, env.GainAt(0.05f, 1), 3);
        Assert.Equal(1f, env.GainAt(0.1f, 1), 3);
        Assert.Equal(0.75f, env.GainAt(0.15f, 1), 3);
        Assert.Equal(0.5f, env.GainAt(0.5f, 1), 3);
        // The release fills the last 0.2 s of a 1 s sound, so 0.9 is halfway down from 0.5 to 0.
        Assert.Equal(0.25f, env.GainAt(0.9f, 1), 3);
        Assert.Equal(0f, Envelope.Percussive(0.01f, 0.2f).GainAt(0.5f, 1));

        var hit = AudioClip.Noise("hit", 0.3f, 1f, Envelope.Percussive(0.005f, 0.1f), seed: 7, sampleRate: 10000);
        Assert.True(hit.Data[..1000].ToArray().Max(MathF.Abs) > 0.5f);
        // Sample 1200 is at 0.12 s, after the envelope has ended.
        Assert.All(hit.Data[1200..].ToArray(), v => Assert.Equal(0f, v));
        Assert.Equal(hit.Data.ToArray(), AudioClip.Noise("again", 0.3f, 1f, Envelope.Percussive(0.005f, 0.1f), seed: 7, sampleRate: 10000).Data.ToArray());
    }

    [Fact]
    public void Clips_combine_in_sequence_and_on_top_of_each_other()
    {
        var a = AudioClip.Tone("a", 200, 0.25f, sampleRate: 8000);
        var b = AudioClip.Silence("b", 0.5f, 8000);
        Assert.Equal(0.75f, AudioClip.Concat("ab", a, b).length, 3);
        // Each pair is a clip and its start in seconds: the later copy starts at 1 and lasts 0.25.
        var mix = AudioClip.Mix("m", (a, 0f), (a, 1f));
        Assert.Equal(1.25f, mix.length, 3);
        Assert.Throws<ArgumentException>(() => AudioClip.Concat("x", a, AudioClip.Silence("other rate", 1, 44100)));
    }
}
