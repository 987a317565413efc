/*
 * Plays a click through an AudioSource that Awake adds to the same object, so playSound needs
 * Awake to have run; a clip assigned beforehand is kept over the default one.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Audio;

namespace Quorvane;

/// <summary>A click sound that scene events play through <see cref="playSound"/>.</summary>
public class GenericClickSound : Component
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
    }

    public void playSound() => source.PlayOneShot(clip, 0.8f);
}
