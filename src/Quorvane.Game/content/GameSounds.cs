/*
 * Computes the game's audio as arrays of float samples and wraps them in mono clips. A public
 * accessor such as move() passes a name and a synthesis function to cached, which runs the
 * function on the first request and returns the stored clip afterwards. Calling
 * prepareInBackground early fills that store from a worker thread, so the store is guarded by a
 * lock. Clips are shared by the whole process, while the mixer is held per engine and built on
 * first use. Random generators have fixed seeds, so each sound comes out the same on every run.
 */
using Quorvane.Engine.Audio;
using Quorvane.Utils;

namespace Quorvane.Content;

/// <summary>
/// The game's sounds, synthesised in code once per process: effect clips (move, new building,
/// delete, undo, game over, clicks, fireworks), three music tracks, and the master mixer with its
/// "SFX" and "BGM" groups and the exposed "MasterVol" parameter.
/// </summary>
public static class GameSounds
{
    public const string MASTER_MIXER = "MasterMixer";
    public const string MASTER_VOLUME = "MasterVol";
    public const int RATE = 22050;
    /// <summary>
    /// At 22050 samples a second this makes 1,058,400 floats, roughly 4 MB for each track. The
    /// length also sets the tempo, as track divides it into 12 bars.
    /// </summary>
    public const float TRACK_SECONDS = 48f;

    /// <summary>
    /// Guards clips, and is held during synthesis as well as lookup.
    /// </summary>
    static readonly object gate = new object();
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    static readonly EngineLocal<AudioMixer> mixers = new EngineLocal<AudioMixer>();

    /// <summary>The running engine's mixer: groups "SFX" and "BGM" and the exposed master volume.</summary>
    public static AudioMixer masterMixer()
    {
        // The mixer is stored only after its groups and volume parameter are set up, so the group
        // accessors below can take element 0 without checking.
        var mixer = mixers.Value;
        if (mixer != null) return mixer;
        mixer = new AudioMixer(MASTER_MIXER);
        mixer.AddGroup("SFX");
        mixer.AddGroup("BGM");
        mixer.ExposeVolume(MASTER_VOLUME);
        mixer.SetFloat(MASTER_VOLUME, 0f);
        mixers.Value = mixer;
        return mixer;
    }

    public static AudioMixerGroup sfxGroup() => masterMixer().FindMatchingGroups("SFX")[0];

    public static AudioMixerGroup bgmGroup() => masterMixer().FindMatchingGroups("BGM")[0];

    /// <summary>
    /// Makes the music tracks and effect clips on a worker thread, so no frame waits for their
    /// synthesis later (a track takes tens of milliseconds).
    /// </summary>
    public static Task prepareInBackground() => Task.Run(() =>
    {
        // The returned clips are dropped; the calls matter for filling the cache. Short effects
        // come first and the long tracks last. Only firework variants 0 to 2 are prepared, so any
        // other is made when first asked for.
        move(); newBuilding(); deleteBuilding(); undoMove(); gameOver(); click();
        for (int i = 0; i < 3; i++) firework(i);
        nature(); residentialMedium(); residentialHigh();
    });

    /// <summary>
    /// The name is the whole key: a second call with the same name gets the first clip, whatever
    /// its function would make. A request arriving during synthesis waits for the lock, so no clip
    /// is made twice. If make throws, nothing is stored and the next call tries again.
    /// </summary>
    static AudioClip cached(string name, Func<float[]> make)
    {
        lock (gate)
        {
            if (!clips.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, make(), RATE, 1);
                clips[name] = clip;
            }
            return clip;
        }
    }

    public static AudioClip move() => cached("move", () => sweep(0.12f, 520f, 300f, 0.35f, noise: 0.25f));
    public static AudioClip newBuilding() => cached("newBuilding", () => chime(new[] { 660f, 880f, 1320f }, 0.09f, 0.4f));
    public static AudioClip deleteBuilding() => cached("deleteBuilding", () => sweep(0.35f, 400f, 90f, 0.45f, noise: 0.5f));
    public static AudioClip undoMove() => cached("undoMove", () => sweep(0.25f, 300f, 700f, 0.35f, noise: 0f));
    public static AudioClip gameOver() => cached("gameOver", () => chime(new[] { 523f, 392f, 330f, 262f }, 0.22f, 0.45f));
    public static AudioClip click() => cached("click", () => sweep(0.04f, 1800f, 1200f, 0.35f, noise: 0.3f));
    /// <summary>
    /// The variant must be part of the name, or all variants would share one clip. It also sets
    /// length and seed: variant 2 lasts 0.9 s with seed 1074.
    /// </summary>
    public static AudioClip firework(int variant) => cached("firework" + variant, () => burst(0.6f + variant * 0.15f, 0.5f, 1000 + variant * 37));

    /// <summary>
    /// The numbers are semitones above the root, one per bar: 5 above 220 Hz gives about 293.7 Hz.
    /// </summary>
    public static AudioClip nature() => cached("nature1", () => track(new[] { 0, 5, 7, 5 }, 220f, 0.5f, birds: true));
    public static AudioClip residentialMedium() => cached("residentialMedDense1", () => track(new[] { 0, 4, 7, 9 }, 261.6f, 0.35f, birds: false));
    public static AudioClip residentialHigh() => cached("residentialHighDense1", () => track(new[] { 0, 3, 7, 10 }, 293.7f, 0.25f, birds: false));

    // ---- synthesis ----

    static float[] sweep(float seconds, float from, float to, float gain, float noise)
    {
        int n = (int)(seconds * RATE);
        var data = new float[n];
        var rng = new Random(n);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float f = from + (to - from) * t;
            // Phase is summed sample by sample because the pitch changes; taking the sine of
            // frequency times time instead would make the pitch slide twice as far.
            phase += 2 * Math.PI * f / RATE;
            // Here t is the fraction of the clip, not seconds: the sound rises over the first 2.5%
            // and then falls as a squared curve, reaching a quarter at the middle and nearly zero
            // at the end.
            float env = MathF.Min(1f, t * 40f) * (1f - t) * (1f - t);
            float s = (float)Math.Sin(phase) * (1f - noise) + ((float)rng.NextDouble() * 2f - 1f) * noise;
            data[i] = s * env * gain;
        }
        return data;
    }

    /// <summary>
    /// Starts the notes one step apart and lets each ring to the end, so they overlap and are added
    /// together.
    /// </summary>
    static float[] chime(float[] notes, float step, float gain)
    {
        // The extra 0.4 s is the tail of the last note: three notes at 0.09 s give 0.67 s.
        float seconds = step * notes.Length + 0.4f;
        int n = (int)(seconds * RATE);
        var data = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            int start = (int)(k * step * RATE);
            for (int i = start; i < n; i++)
            {
                float t = (float)(i - start) / RATE;
                float env = MathF.Exp(-t * 7f) * MathF.Min(1f, t * 200f);
                // The octave overtone adds 0.3, so dividing by 1.3 keeps a single note within
                // gain.
                data[i] += (MathF.Sin(MathF.Tau * notes[k] * t) + 0.3f * MathF.Sin(MathF.Tau * notes[k] * 2f * t)) * env * gain / 1.3f;
            }
        }
        return data;
    }

    static float[] burst(float seconds, float gain, int seed)
    {
        int n = (int)(seconds * RATE);
        var data = new float[n];
        var rng = new Random(seed);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / RATE;
            float white = (float)rng.NextDouble() * 2f - 1f;
            // A simple low-pass filter: each sample moves a fifth of the way towards the noise,
            // leaving a dull rumble for the bang.
            low += (white - low) * 0.2f;
            // Crackles start at a 2% chance per sample and thin out over time. They fade more
            // slowly than the rumble, so they are heard after it.
            float crackle = rng.NextDouble() < 0.02 * MathF.Exp(-t * 3f) ? white : 0f;
            data[i] = (low * MathF.Exp(-t * 9f) * 1.6f + crackle * 0.5f) * gain;
        }
        return data;
    }

    /// <summary>A calm generated track: a pad chord progression with a soft arpeggio on top.</summary>
    static float[] track(int[] progression, float root, float arpeggioGain, bool birds)
    {
        int n = (int)(TRACK_SECONDS * RATE);
        var data = new float[n];
        // 12 bars of 4 s, so a four-chord progression plays exactly three times.
        float bar = TRACK_SECONDS / 12f;
        int[] chord = { 0, 4, 7 };
        var rng = new Random((int)root);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / RATE;
            int barIndex = (int)(t / bar);
            float inBar = t - barIndex * bar;
            float baseNote = root * MathF.Pow(2f, progression[barIndex % progression.Length] / 12f);
            float pad = 0;
            foreach (int c in chord) pad += MathF.Sin(MathF.Tau * baseNote * MathF.Pow(2f, c / 12f) * 0.5f * t);
            // The pad fades over half a second at both ends of a bar, so the chord changes while
            // it is silent and does not click.
            float padEnv = MathF.Min(1f, inBar * 2f) * MathF.Min(1f, (bar - inBar) * 2f);
            float beat = bar / 8f;
            int step = (int)(inBar / beat);
            float inBeat = inBar - step * beat;
            // Steps cycle through the three chord notes, and steps 3 and 7 of the eight jump up an
            // octave.
            float arpFreq = baseNote * MathF.Pow(2f, chord[step % 3] / 12f) * (step % 4 == 3 ? 2f : 1f);
            float arp = MathF.Sin(MathF.Tau * arpFreq * t) * MathF.Exp(-inBeat * 6f) * arpeggioGain;
            data[i] = (pad * 0.08f * padEnv + arp * 0.25f);
        }
        if (birds)
        {
            for (int k = 0; k < 14; k++)
            {
                // Starting at least a second before the end leaves room for the chirp of RATE / 6
                // = 3675 samples, so start + j stays inside the array.
                int start = rng.Next(0, n - RATE);
                float f0 = 2200f + (float)rng.NextDouble() * 1500f;
                for (int j = 0; j < RATE / 6; j++)
                {
                    float t = (float)j / RATE;
                    float f = f0 + MathF.Sin(t * 90f) * 400f;
                    data[start + j] += MathF.Sin(MathF.Tau * f * t) * MathF.Sin(MathF.PI * j / (RATE / 6f)) * 0.06f;
                }
            }
        }
        // Fade both ends so the overlapping hand-over between tracks stays smooth.
        int fade = RATE * 4;
        // Both ends are scaled in one pass, from 0 at the outermost sample up to full level 4 s
        // in. The i < n test keeps the indexes valid if a track is shorter than the fade.
        for (int i = 0; i < fade && i < n; i++)
        {
            float g = (float)i / fade;
            data[i] *= g;
            data[n - 1 - i] *= g;
        }
        return data;
    }
}
