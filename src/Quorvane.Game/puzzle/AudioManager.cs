/*
 * Plays the puzzle's short sounds through two audio sources, one for plain effects and one for
 * effects whose pitch and volume vary at random. Awake has to run first: it fills in missing
 * clips, finds or adds the sources and restores the stored mute state. The named play methods all
 * end in the longest playClipOnce, which decides whether anything sounds. A change of the switch
 * goes through updateAudioMuteSetting, which sets the mixer, stores the choice and reports it.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.UI;

namespace Quorvane;

/// <summary>The scene's sound-effect player with the stored mute switch.</summary>
public class AudioManager : Component
{
    public const float VOL_LOW_RANGE = 0.5f;
    public const float VOL_HIGH_RANGE = 1f;
    public const float PITCH_LOW_RANGE = 0.75f;
    public const float PITCH_HIGH_RANGE = 1.5f;

    public GameObject SFXObj;
    public GameObject varySFXObj;
    public AudioClip moveSFX;
    public AudioClip newBuildingSFX;
    public AudioClip deleteBuildingSFX;
    public AudioClip undoMoveSFX;
    public AudioClip gameoverSFX;
    public Toggle audioToggle;
    public bool mute;
    public AudioSource sfxSource;
    public AudioSource varySfxSource;
    public AudioMixer mixer;

    // Shared across hosts on other threads (neighbours), so the thread-safe generator.
    static System.Random random => EngineRandom.Current;

    protected override void Awake()
    {
        // Clips assigned beforehand are kept; a null one gets its sound from GameSounds.
        moveSFX ??= GameSounds.move();
        newBuildingSFX ??= GameSounds.newBuilding();
        deleteBuildingSFX ??= GameSounds.deleteBuilding();
        undoMoveSFX ??= GameSounds.undoMove();
        gameoverSFX ??= GameSounds.gameOver();
        mixer = GameSounds.masterMixer();
        SFXObj ??= gameObject;
        varySFXObj ??= gameObject;
        // Order matters: the second call skips the source found by the first, so two distinct
        // sources result even when both objects are this one. With a shared source, the varied
        // pitch would carry over into plain effects.
        sfxSource = sourceOn(SFXObj, null);
        varySfxSource = sourceOn(varySFXObj, sfxSource);
        mute = PlayerPrefs.GetInt(PlayerPrefKeys.PLAYER_PREF_AUDIO_MUTE, 0) > 0;
        setToggleQuietly(!mute);
        apply();
    }

    AudioSource sourceOn(GameObject obj, AudioSource other)
    {
        AudioSource found = null;
        foreach (var s in obj.GetComponentsInChildren<AudioSource>(true))
        {
            if (s != other) { found = s; break; }
        }
        found ??= obj.AddComponent<AudioSource>();
        found.outputAudioMixerGroup = GameSounds.sfxGroup();
        return found;
    }

    /// <summary>Binds the settings panel's switch; its state shows sound on.</summary>
    public void bindToggle(Toggle toggle)
    {
        audioToggle = toggle;
        // Set without notice and before subscribing, so that binding neither stores nor reports a
        // setting.
        setToggleQuietly(!mute);
        toggle.onValueChanged += updateAudioMuteSetting;
    }

    void setToggleQuietly(bool on)
    {
        audioToggle?.SetIsOnWithoutNotify(on);
    }

    void apply()
    {
        mixer.SetFloat(GameSounds.MASTER_VOLUME, mute ? -80f : 0f);
    }

    public void updateAudioMuteSetting(bool audioOn)
    {
        mute = !audioOn;
        apply();
        PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_AUDIO_MUTE, mute ? 1 : 0);
        PlayerPrefs.Save();
        Quorvane.Analytics.AnalyticsManager.settingChanged("audio", audioOn ? "1" : "0");
    }

    /// <summary>
    /// Scales a draw from 0 up to 1 linearly: a draw of 0.5 in range(0.7, 1.1) gives 0.9.
    /// </summary>
    static float range(float low, float high) => low + (float)random.NextDouble() * (high - low);

    public void playMoveSFX() => playClipOnce(moveSFX, varySfxSource, true, range(0.7f, 1.1f), range(0.5f, 1f));

    public void playNewBuildingSFX() => playClipOnce(newBuildingSFX, varySfxSource, true, range(0.7f, 1.1f), range(0.5f, 0.7f));

    public void playDeleteBuildingSFX() => playClipOnce(deleteBuildingSFX, sfxSource, false, 1f, 1f);

    public void playUndoMoveSFX() => playClipOnce(undoMoveSFX, sfxSource, false, 1f, 1f);

    public void playGameoverSFX() => playClipOnce(gameoverSFX, sfxSource, false, 1f, 1f);

    public void playClipOnce(AudioClip clip, AudioSource source, bool vary)
    {
        if (vary) playClipOnce(clip, source, true, range(PITCH_LOW_RANGE, PITCH_HIGH_RANGE), range(VOL_LOW_RANGE, VOL_HIGH_RANGE));
        else playClipOnce(clip, source, false, 1f, 1f);
    }

    public void playClipOnce(AudioClip clip, AudioSource source, bool vary, float pitch, float vol)
    {
        if (GameController.getControllerMode() == ControllerMode.Main || mute || clip == null) return;
        source ??= vary ? varySfxSource : sfxSource;
        // Pitch belongs to the source, so changing it during playback would bend a sound still
        // ringing; a varied effect started then takes the pitch already set. Volume goes with the
        // single shot and can differ each time.
        if (!vary) source.pitch = 1f;
        else if (!source.isPlaying) source.pitch = pitch;
        source.PlayOneShot(clip, vol);
    }
}
