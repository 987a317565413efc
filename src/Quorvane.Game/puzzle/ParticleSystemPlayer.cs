/*
 * Starts one particle system per numbered cue, with parameterless methods passing their number to
 * a shared play method.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>Plays one of a model's particle systems on an animation cue.</summary>
public class ParticleSystemPlayer : Component
{
    public ParticleSystem[] particleSystemArray = Array.Empty<ParticleSystem>();

    void play(int n)
    {
        // Cues count from 1: with three systems, play3 starts index 2 and play4 does nothing. Null
        // entries are skipped.
        if (particleSystemArray.Length >= n) particleSystemArray[n - 1]?.Play();
    }

    public void play1() => play(1);
    public void play2() => play(2);
    public void play3() => play(3);
    public void play4() => play(4);
    public void play5() => play(5);
    public void play6() => play(6);
    public void play7() => play(7);
    public void play8() => play(8);
    public void play9() => play(9);
    public void play10() => play(10);
}
