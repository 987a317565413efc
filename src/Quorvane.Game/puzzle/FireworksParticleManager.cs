/*
 * Turns dying firework particles into sound: in each late frame it reads the live particles, picks
 * those whose remaining lifetime has just dropped below the threshold and starts a random clip for
 * each. Awake creates the audio sources, which are then used in rotation, and Start finds the
 * particle system and allocates the buffer. LateUpdate stays idle until that buffer exists, and
 * also while sound is muted or the controller is outside game mode.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;

namespace Quorvane;

/// <summary>Plays a bang as each firework spark burns out.</summary>
public class FireworksParticleManager : Component
{
    public const float BURN_OUT_SECONDS = 0.05f;
    public const int VOICES = 8;

    public AudioClip[] clips;
    public ParticleSystem particleSys;
    public Particle[] particles;
    public AudioManager audioMgr;
    public AudioMixer mixer;

    readonly List<AudioSource> sources = new List<AudioSource>();
    int nextSource;
    // Shared across hosts on other threads (neighbours), so the thread-safe generator.
    static System.Random random => EngineRandom.Current;

    protected override void Awake()
    {
        clips ??= new[] { GameSounds.firework(0), GameSounds.firework(1), GameSounds.firework(2) };
        mixer = GameSounds.masterMixer();
        for (int i = 0; i < VOICES; i++)
        {
            var s = gameObject.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.loop = false;
            s.outputAudioMixerGroup = GameSounds.sfxGroup();
            sources.Add(s);
        }
    }

    protected override void Start()
    {
        particleSys ??= gameObject.GetComponent<ParticleSystem>();
        audioMgr ??= gameObject.GetComponentInParent<AudioManager>();
        if (particleSys != null) particles = new Particle[particleSys.maxParticles];
    }

    protected override void LateUpdate()
    {
        if (particleSys == null || particles == null) return;
        if (audioMgr == null || audioMgr.mute || GameController.getControllerMode() != ControllerMode.Game) return;
        int count = particleSys.GetParticles(particles);
        float dt = Time.deltaTime;
        int played = 0;
        // Stops after VOICES bangs, the size of the pool, so one frame does not restart a source
        // it has just used. Further sparks crossing in that frame stay silent.
        for (int i = 0; i < count && played < VOICES; i++)
        {
            // With dt 0.02, a spark at 0.04 had 0.06 a frame ago and sounds now; one at 0.02 had
            // 0.04 and is passed over.
            float left = particles[i].remainingLifetime;
            // A spark is below the threshold for several frames; sound it once, as it crosses.
            if (left >= BURN_OUT_SECONDS || left + dt < BURN_OUT_SECONDS) continue;
            var source = sources[nextSource];
            nextSource = (nextSource + 1) % sources.Count;
            source.clip = clips[random.Next(clips.Length)];
            source.volume = 0.5f + (float)random.NextDouble() * 0.5f;
            source.pitch = 0.75f + (float)random.NextDouble() * 0.25f;
            source.PlayDelayed((float)random.NextDouble() * 0.05f);
            played++;
        }
    }
}
