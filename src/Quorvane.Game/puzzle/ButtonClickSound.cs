/*
 * Awake adds a dedicated source routed to the effects group and hooks playSound to the Button on
 * the same object; without a Button nothing is hooked up and the component stays silent.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.UI;

namespace Quorvane;

/// <summary>Plays a click whenever the button on the same object is pressed.</summary>
public class ButtonClickSound : Component
{
    public AudioClip clip;
    AudioSource source;

    protected override void Awake()
    {
        clip ??= GameSounds.click();
        source = gameObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = false;
        source.loop = false;
        source.outputAudioMixerGroup = GameSounds.sfxGroup();
        var button = gameObject.GetComponent<Button>();
        if (button != null) button.onClick += playSound;
    }

    void playSound() => source.PlayOneShot(clip, 0.8f);
}
