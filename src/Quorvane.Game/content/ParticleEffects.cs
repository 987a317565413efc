/*
 * Assigns complete looks to a ParticleSystem that the caller supplies and keeps. The smoke leaves
 * playOnAwake as it finds it, while the exhaust and fireworks turn it off and stop the system
 * before changing its settings, so they wait for a later call to play.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Content;

/// <summary>Settings of the game's particle effects.</summary>
public static class ParticleEffects
{
    /// <summary>Grey puffs drifting up from a chimney.</summary>
    public static void smoke(ParticleSystem p)
    {
        p.loop = true;
        p.duration = 4f;
        p.startLifetime = 2.6f;
        p.startSpeed = 0.35f;
        p.startSize = 0.22f;
        p.startColor = new Color(0.85f, 0.85f, 0.85f, 0.75f);
        p.endColor = new Color(1f, 1f, 1f, 0f);
        // With a lifetime of 2.6, about 8 puffs are alive at once, well under the cap of 16.
        p.emissionRate = 3f;
        p.shapeAngle = 12f;
        // Negative gravity lifts the puffs instead of pulling them down.
        p.gravityModifier = -0.015f;
        p.maxParticles = 16;
    }

    /// <summary>A short flame under a rocket; plays when the rocket launches.</summary>
    public static void exhaust(ParticleSystem p)
    {
        p.playOnAwake = false;
        p.Stop(true, true);
        p.loop = false;
        p.duration = 0.8f;
        p.startLifetime = 0.5f;
        p.startSpeed = 0.6f;
        p.startSize = 0.2f;
        p.startColor = new Color(1f, 0.65f, 0.2f, 1f);
        p.endColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        p.emissionRate = 50f;
        p.shapeAngle = 25f;
        p.gravityModifier = 0.4f;
        p.maxParticles = 60;
    }

    /// <summary>Bursts of sparks shown when a new level is unlocked.</summary>
    public static void fireworks(ParticleSystem p)
    {
        p.playOnAwake = false;
        p.Stop(true, true);
        p.loop = true;
        p.duration = 1f;
        p.startLifetime = 1.1f;
        p.startSpeed = 4.5f;
        p.startSize = 0.32f;
        p.startColor = new Color(1f, 0.85f, 0.3f, 1f);
        p.endColor = new Color(1f, 0.3f, 0.6f, 0f);
        // No steady stream: the sparks come only from the two bursts, 105 in each loop.
        p.emissionRate = 0f;
        p.bursts = new List<ParticleBurst> { new ParticleBurst(0f, 60), new ParticleBurst(0.5f, 45) };
        p.shapeAngle = 70f;
        p.gravityModifier = 0.25f;
        // Sparks outlive the loop of 1 second, so cycles overlap: as a loop restarts, 60 + 45 + 60
        // = 165 can be alive.
        p.maxParticles = 200;
    }
}
