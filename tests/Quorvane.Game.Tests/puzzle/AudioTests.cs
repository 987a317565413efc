/*
 * Tests sound effects and background music by running scenes in the headless host and reading the
 * state of the audio sources. Most of it goes through GameSession, which opens the game's own
 * scenes; the cross-fade test registers a small scene of its own to control the clip's length.
 * Time moves only with the stepped frames, 60 to a second, so the timing checks are exact to a few
 * frames.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.UI;

namespace Quorvane.Game.Tests.puzzle;

public class AudioTests
{
    /// <summary>
    /// Reads the mixer's level in decibels; the assertion fails if the mixer does not know the
    /// parameter.
    /// </summary>
    static float masterVolume()
    {
        Assert.True(GameSounds.masterMixer().GetFloat(GameSounds.MASTER_VOLUME, out float db));
        return db;
    }

    [Fact]
    public void the_sound_switch_mutes_effects_is_stored_and_is_read_back_by_the_next_scene()
    {
        using var s = new GameSession();
        s.playCasual();
        var audio = GameSession.find<AudioManager>();
        Assert.False(audio.mute);
        Assert.True(audio.audioToggle.isOn);

        audio.playMoveSFX();
        Assert.True(audio.varySfxSource.isPlaying);
        s.host.Step(60);

        s.tap(GameSession.button("SettingsButton"));
        var toggle = GameObject.Find("SoundToggle").GetComponent<Toggle>();
        // Touches the middle of the toggle on screen, so the switch is worked through the input
        // path and not by setting its value.
        s.host.Touch(toggle.gameObject.GetComponent<RectTransform>().ScreenRect.center);
        s.host.Step(3);

        Assert.True(audio.mute);
        // The default of 0 means a key that was never stored fails the check.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefKeys.PLAYER_PREF_AUDIO_MUTE, 0));
        Assert.Equal(-80f, masterVolume());
        audio.playMoveSFX();
        audio.playGameoverSFX();
        Assert.False(audio.varySfxSource.isPlaying);
        Assert.False(audio.sfxSource.isPlaying);
        // the music keeps playing, silenced by the mixer
        Assert.True(GameSession.find<BGMManager>().bgmSource1.isPlaying);

        GameController.loadGameScene();
        s.host.Step(3);
        var next = GameSession.find<AudioManager>();
        // A different object after the load shows that its mute state was read from the stored
        // setting and not carried over.
        Assert.NotSame(audio, next);
        Assert.True(next.mute);
        Assert.False(next.audioToggle.isOn);
    }

    [Fact]
    public void the_main_menu_demonstration_plays_no_effect_sounds()
    {
        using var s = new GameSession();
        s.toMainMenu();
        var audio = GameSession.find<AudioManager>();
        Assert.False(audio.mute);
        // Looks at the sources five times, 80 frames apart, while the demonstration runs.
        for (int i = 0; i < 5; i++)
        {
            s.host.Step(80);
            Assert.False(audio.varySfxSource.isPlaying);
            Assert.False(audio.sfxSource.isPlaying);
        }
    }

    /// <summary>
    /// For residential buildings the track changes at 16 and at 128, so the rows sit on both sides
    /// of each limit. Other zones keep the nature track even at high levels.
    /// </summary>
    public static TheoryData<string, long, string> Tracks => new()
    {
        { "R", 2, "nature1" },
        { "R", 15, "nature1" },
        { "R", 16, "residentialMedDense1" },
        { "R", 64, "residentialMedDense1" },
        { "R", 127, "residentialMedDense1" },
        { "R", 128, "residentialHighDense1" },
        { "F", 256, "nature1" },
        { "M", 1024, "nature1" },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void the_music_follows_the_building_in_view(string zone, long level, string track)
    {
        using var s = new GameSession();
        s.toMainMenu();
        var bgm = GameSession.find<BGMManager>();
        Assert.Equal(track, bgm.clipFor(BuildingType.get(zone), level).name);
    }

    [Fact]
    public void the_next_track_starts_on_the_other_source_five_seconds_before_the_end()
    {
        using var host = new HeadlessHost(540, 960);
        var clip = AudioClip.Silence("sixty", 60f, 1000);
        BGMManager bgm = null;
        SceneManager.Register("Music", scene =>
        {
            var obj = new GameObject("Music");
            // Kept inactive until the clip is set, so that the manager's start-up finds it.
            obj.SetActive(false);
            bgm = obj.AddComponent<BGMManager>();
            bgm.nature1Clip = clip;
            obj.SetActive(true);
        });
        host.LoadScene("Music");
        host.Step();

        Assert.True(bgm.bgmSource1.isPlaying);
        // Play begins 5 s into the clip, which leaves 55 s of the 60.
        Assert.InRange(bgm.bgmSource1.time, 5f, 5.1f);
        Assert.False(bgm.bgmSource2.isPlaying);

        // The clip reaches its last five seconds after 50 s of play: at 49 s the second source is
        // still silent, and 62 frames later it has just begun, from 0.
        host.Step(49 * 60);
        Assert.False(bgm.bgmSource2.isPlaying);
        host.Step(62);
        Assert.True(bgm.bgmSource2.isPlaying);
        Assert.InRange(bgm.bgmSource2.time, 0f, 0.1f);
        Assert.True(bgm.bgmSource1.isPlaying);

        // the first source finishes at 55 s; the second hands back 55 s into its own play
        host.Step(10 * 60);
        Assert.False(bgm.bgmSource1.isPlaying);
        // The second source started at about 50 s and hands over 55 s later, at 105 s; the frames
        // so far add up to just past that.
        host.Step(45 * 60 + 10);
        Assert.True(bgm.bgmSource1.isPlaying);
        Assert.InRange(bgm.bgmSource1.time, 0f, 0.3f);
    }
}
