/*
 * Checks when an audio source counts as playing, where its position stands and how loud it is.
 * Each test has its own headless host, whose clock it moves in fixed steps before reading the
 * source's state, so the expected times can be worked out from the number of frames.
 */
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    const float Frame = 0.1f; // fake-clock step; exact in binary sums well enough for these checks
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The clip may be left out for a source that only plays one-shots.
    /// </summary>
    static AudioSource Source(AudioClip clip = null)
    {
        var s = new GameObject("sfx").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// Silence is enough, since the tests read times and gains and not samples.
    /// </summary>
    static AudioClip Clip(float seconds) => AudioClip.Silence("clip", seconds, 1000);

    [Fact]
    public void Delayed_play_is_silent_until_its_start_then_runs_to_the_clips_end()
    {
        var s = Source(Clip(1f));
        host.Step(1, Frame);
        s.PlayDelayed(0.5f);

        var voices = new List<AudioVoice>();
        host.Step(4, Frame); // 0.4 s later
        Assert.True(s.isPlaying);
        Assert.True(s.isDelayed);
        Assert.Equal(0f, s.time);
        s.GetVoices(voices);
        Assert.Empty(voices);

        host.Step(3, Frame); // 0.7 s after the call: 0.2 s in
        Assert.False(s.isDelayed);
        Assert.Equal(0.2f, s.time, 3);
        s.GetVoices(voices);
        Assert.Single(voices);
        Assert.Equal(0.2, voices[0].position, 3);

        host.Step(7, Frame); // 0.9 s in
        Assert.True(s.isPlaying);
        // 16 frames since the call make 1.6 s; less the delay of 0.5 s that is 1.1 s, beyond the 1
        // s clip.
        host.Step(2, Frame); // past the end
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Playback_follows_unscaled_time_so_pausing_the_game_does_not_stop_music()
    {
        var s = Source(Clip(60f));
        s.loop = true;
        s.time = 0.5f; // set before Play: where it starts
        s.Play();
        Assert.Equal(0.5f, s.time, 3);
        s.time = 0;
        Time.timeScale = 0;
        host.Step(10, Frame);
        Assert.Equal(1f, s.time, 3);

        s.time = 59.5f;
        host.Step(10, Frame); // wraps when looping
        // 59.5 s plus 1 s is 60.5 s, which wraps at the 60 s length to 0.5 s.
        Assert.Equal(0.5f, s.time, 3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Pitch_changes_speed_from_the_moment_it_is_set()
    {
        var s = Source(Clip(10f));
        s.Play();
        host.Step(10, Frame);
        // The new pitch must not apply to the second already played, or the position would end at
        // 4 s.
        s.pitch = 2f;
        host.Step(10, Frame);
        Assert.Equal(3f, s.time, 3); // 1 s at normal speed, then 1 s at double
    }

    [Fact]
    public void One_shots_overlap_count_as_playing_and_stop_with_the_source()
    {
        var s = Source();
        s.volume = 0.5f;
        s.PlayOneShot(Clip(0.3f), 0.8f);
        s.PlayOneShot(Clip(1f));
        Assert.True(s.isPlaying);

        var voices = new List<AudioVoice>();
        s.GetVoices(voices);
        // A one-shot's gain is the source volume times its own scale: 0.5 * 0.8 = 0.4, and plain
        // 0.5 when no scale is given.
        Assert.Equal([0.4f, 0.5f], voices.Select(v => v.gain));

        // After 0.5 s the 0.3 s shot is over and only the 1 s shot still sounds.
        host.Step(5, Frame);
        voices.Clear();
        s.GetVoices(voices);
        Assert.Single(voices);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Mixer_volume_parameter_reaches_the_sources_gain()
    {
        var mixer = AudioMixer.Create("MasterMixer", "SFX", "BGM");
        mixer.ExposeVolume("MasterVol");
        var sfx = mixer.FindMatchingGroups("SFX")[0];
        var s = Source(Clip(1));
        s.outputAudioMixerGroup = sfx;

        Assert.True(mixer.SetFloat("MasterVol", -80));
        // The gain must be exactly 0, although -80 dB converts to 0.0001, so this level counts as
        // full silence.
        Assert.Equal(0f, s.EffectiveGain);
        Assert.True(mixer.GetFloat("MasterVol", out float db));
        Assert.Equal(-80f, db);

        mixer.SetFloat("MasterVol", 0);
        sfx.volumeDb = -6;
        // With the master at 0 dB only the group counts: 10^(-6/20) is about 0.501.
        Assert.Equal(0.501f, s.EffectiveGain, 3);
        s.mute = true;
        Assert.Equal(0f, s.EffectiveGain);
        Assert.False(mixer.SetFloat("NoSuchParameter", 0));
        Assert.Equal("Master/SFX", sfx.Path);
    }

    [Fact]
    public void Deactivating_the_object_stops_it_and_play_on_awake_restarts_it()
    {
        // playOnAwake keeps its default here, which is why reactivating the object starts the clip
        // again until the flag is cleared.
        var s = Source(Clip(5));
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.playOnAwake = false;
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);
    }
}
