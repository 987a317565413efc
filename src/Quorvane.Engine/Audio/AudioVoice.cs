namespace Quorvane.Engine.Audio;

/// <summary>One sound the host should be mixing now: the clip, where in it (seconds), how fast and how loud.</summary>
public readonly record struct AudioVoice(AudioClip clip, double position, float pitch, float gain, bool loop, bool oneShot);
