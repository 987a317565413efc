namespace Quorvane.Engine.Audio;

/// <summary>
/// Attack-decay-sustain-release gain over a sound of known length: rises to 1 over
/// <see cref="attack"/> seconds, falls to <see cref="sustain"/> over <see cref="decay"/>, holds, and
/// fades to 0 over the last <see cref="release"/> seconds.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>Full level throughout, with 5 ms edges so the sound does not click.</summary>
    public static Envelope Flat => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A hit that dies away to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float attack = 0.005f, float decay = 0.2f) => new(attack, decay, 0f, 0f);

    /// <summary>Gain at <paramref name="t"/> seconds into a sound lasting <paramref name="duration"/>.</summary>
    public float GainAt(float t, float duration)
    {
        if (t < 0 || t > duration) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;

        float untilEnd = duration - t;
        if (release > 0 && untilEnd < release) level *= untilEnd / release;
        return Math.Clamp(level, 0f, 1f);
    }
}
