/*
 * Checks the mixer's output sample by sample, with real audio sources in a headless engine. A test
 * creates sources and starts them, then Mix syncs the mixer with the live sources and renders into
 * a plain buffer. Ramp clips make each output value tell the playback position it was read from.
 * The test framework builds a new instance for each test, so host and mixer are not shared, and
 * the constructor makes the host's engine current before a test creates objects.
 */
using Quorvane.Desktop.Audio;
using Quorvane.Engine;
using Quorvane.Engine.Audio;

namespace Quorvane.Desktop.Tests.Audio;

public sealed class VoiceMixerTests : IDisposable
{
    const int Rate = 1000; // small numbers: one output frame per clip sample at pitch 1
    readonly HeadlessHost _host = new();
    readonly VoiceMixer _mixer = new(Rate);

    public VoiceMixerTests() => _host.Engine.MakeCurrent();
    public void Dispose() => _host.Dispose();

    // A mono ramp 0, 0.001, 0.002 ... so positions can be read back from the output.
    static AudioClip Ramp(int samples) => new("ramp", Enumerable.Range(0, samples).Select(i => i / 1000f).ToArray(), Rate);

    AudioSource Source(AudioClip clip, float volume = 1, float pitch = 1, bool loop = false)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        // Playback starts only where the test asks for it, so the first mixed frame is known to be
        // sample 0.
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
        s.pitch = pitch;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Sync comes first so that starts and stops made since the last call reach the mixer. The
    /// output is interleaved stereo, hence two floats per frame.
    /// </summary>
    float[] Mix(int frames)
    {
        _mixer.Sync(_host.Engine.Registry.Live<AudioSource>(), _host.Engine.Time.UnscaledTimeAsDouble);
        var buffer = new float[frames * 2];
        _mixer.Mix(buffer);
        return buffer;
    }

    /// <summary>
    /// Frame 99 has its left sample at index 198 and its right one at 199.
    /// </summary>
    static float Left(float[] b, int frame) => b[2 * frame];

    [Fact]
    public void PlaysContinuouslyAcrossFramesAtVolumeAndMixerGain()
    {
        var mixer = AudioMixer.Create("Mixer", "SFX");
        var source = Source(Ramp(500), volume: 0.5f);
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("SFX")[0];
        mixer.FindMatchingGroups("SFX")[0].volumeDb = -6.0206f; // half
        source.Play();

        var first = Mix(100);
        _host.Step(); // the engine moves on; the mixer keeps its own place
        var second = Mix(100);
        // Source volume 0.5 times the group's gain of 0.5 (-6.0206 dB) gives 0.25. Frame 99 reads
        // sample 99, and the next buffer goes on at sample 100 although the engine stepped in
        // between.
        Assert.Equal(0.099f * 0.25f, Left(first, 99), 4);
        Assert.Equal(0.100f * 0.25f, Left(second, 0), 4);
        Assert.Equal(Left(second, 0), second[1]); // mono goes to both sides
    }

    [Fact]
    public void PitchSpeedsPlaybackAndAClipThatDoesNotLoopEnds()
    {
        Source(Ramp(100), pitch: 2).Play();
        var b = Mix(100);
        // At pitch 2, frame 10 reads sample 20, which is 0.020; the 100 samples last 100 / 2 = 50
        // frames.
        Assert.Equal(0.020f, Left(b, 10), 4);
        Assert.Equal(0f, Left(b, 60)); // ended after 50 frames
        Assert.Equal(0, _mixer.ActiveVoices);
    }

    [Fact]
    public void LoopingWrapsAndStopSilences()
    {
        var s = Source(Ramp(100), loop: true);
        s.Play();
        var b = Mix(150);
        // Frame 149 wraps to sample 149 - 100 = 49, which is 0.049.
        Assert.Equal(0.049f, Left(b, 149), 4);
        s.Stop();
        Assert.All(Mix(50), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void OneShotsAddOverTheMainClipAndEachReplayStartsAgain()
    {
        var s = Source(Ramp(1000));
        s.Play();
        s.PlayOneShot(Ramp(1000), 1f);
        // Both voices are at sample 10 in frame 10, so the sum is 0.010 + 0.010 = 0.020.
        Assert.Equal(2 * 0.010f, Left(Mix(20), 10), 4);

        _host.Step();
        s.Play(); // a replay starts the main clip again (0) while the one-shot goes on (0.020)
        Assert.Equal(0.020f, Left(Mix(20), 0), 4);
    }

    [Fact]
    public void LoudSumsAreClamped()
    {
        var loud = new AudioClip("loud", Enumerable.Repeat(0.9f, 100).ToArray(), Rate);
        Source(loud).Play();
        Source(loud).Play();
        // Two sources at 0.9 add up to 1.8, which must come out as exactly 1 on both sides.
        Assert.All(Mix(50), v => Assert.Equal(1f, v));
    }
}
