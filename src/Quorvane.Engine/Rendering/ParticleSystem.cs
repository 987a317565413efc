using System.Numerics;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// Particles as plain state: emitted at the object's position in random directions, moved by
/// velocity and gravity each frame, faded towards <see cref="endColor"/>. The host draws
/// <see cref="Particles"/>; game code reads them with <see cref="GetParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    static int s_seed;

    Particle[] _particles = new Particle[16];
    int _count;
    float _emitCarry;
    float _cycleTime;
    bool _freshCycle;
    bool _playing;
    bool _emitting;
    bool _paused;
    Random _random;

    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.white;
    /// <summary>Colour multiplier reached at the end of each particle's life (white = no change).</summary>
    public Color endColor = Color.white;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public bool emissionEnabled = true;
    public List<ParticleBurst> bursts = [];
    public int maxParticles = 1000;
    /// <summary>Multiple of 9.81 m/s² pulling down.</summary>
    public float gravityModifier;
    /// <summary>Particles start anywhere within this radius around the object.</summary>
    public float shapeRadius;
    /// <summary>Half-angle in degrees of the cone around the object's up axis particles leave in; 180 = every direction.</summary>
    public float shapeAngle = 180f;
    public bool useUnscaledTime;
    /// <summary>0 picks a seed per system.</summary>
    public int randomSeed;

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _cycleTime;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Copies up to buffer.Length live particles; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer?.Length ?? 0, _count);
        Array.Copy(_particles, buffer ?? [], n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        count = Math.Clamp(count, 0, Math.Min(buffer?.Length ?? 0, maxParticles));
        EnsureCapacity(count);
        Array.Copy(buffer ?? [], _particles, count);
        _count = count;
    }

    /// <summary>The colour a particle shows now.</summary>
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(Color.white, endColor, p.age01);

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
        {
            if (!ps._playing || ps._paused)
            {
                if (!ps._paused) { ps._cycleTime = 0; ps._freshCycle = true; ps._emitCarry = 0; }
                ps._playing = true;
            }
            ps._paused = false;
            ps._emitting = true;
        }
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Systems(withChildren))
        {
            ps._playing = false;
            ps._emitting = false;
            ps._paused = false;
            if (clear) ps._count = 0;
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren))
            if (ps._playing) ps._paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Systems(withChildren)) ps._count = 0;
    }

    public bool IsAlive(bool withChildren = true) => Systems(withChildren).Any(ps => ps._playing || ps._count > 0);

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        Vector3 origin = transform.position;
        Vector3 up = transform.up;
        for (int i = 0; i < count && _count < maxParticles; i++) Spawn(origin, up);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (done every frame while live).</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0) return;
        Age(dt);
        if (!_playing) return;

        float previous = _cycleTime;
        _cycleTime += dt;
        if (_emitting && emissionEnabled)
        {
            // Bursts fire once per cycle when the cycle time passes them (at 0 too).
            float upTo = Math.Min(_cycleTime, duration);
            foreach (var b in bursts)
                if ((_freshCycle ? b.time >= 0 : b.time > previous) && b.time <= upTo)
                    Emit(b.count);
            _emitCarry += emissionRate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        _freshCycle = false;

        if (_cycleTime >= duration)
        {
            if (loop)
            {
                _cycleTime -= duration;
                _freshCycle = true;
            }
            else
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
        else if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    protected internal override void Awake() => _random = new Random(randomSeed != 0 ? randomSeed : Interlocked.Increment(ref s_seed));

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play(withChildren: false);
    }

    // A deactivated effect leaves nothing behind; activated again it starts afresh.
    protected internal override void OnDisable() => Stop(withChildren: false, clear: true);

    protected internal override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    protected internal override void CloneFrom(Component source)
    {
        // The copied fields would share the template's buffers.
        _particles = new Particle[16];
        _count = 0;
        _random = new Random(randomSeed != 0 ? randomSeed : Interlocked.Increment(ref s_seed));
    }

    void Age(float dt)
    {
        Vector3 gravity = new(0, -9.81f * gravityModifier, 0);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    void Spawn(Vector3 origin, Vector3 up)
    {
        _random ??= new Random(randomSeed != 0 ? randomSeed : Interlocked.Increment(ref s_seed));
        EnsureCapacity(_count + 1);
        Vector3 dir = RandomDirection(up);
        _particles[_count++] = new Particle
        {
            position = origin + RandomInBall() * shapeRadius,
            velocity = dir * startSpeed,
            startLifetime = startLifetime,
            remainingLifetime = startLifetime,
            startColor = startColor,
            startSize = startSize,
        };
    }

    Vector3 RandomDirection(Vector3 up)
    {
        // Uniform over the cap of the given half-angle around up.
        float cosMax = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - (float)_random.NextDouble() * (1f - cosMax);
        float phi = (float)_random.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        Vector3 local = new(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var q = RotationFromUp(up);
        return Vector3.Transform(local, q);
    }

    Vector3 RandomInBall()
    {
        while (true)
        {
            var v = new Vector3((float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1, (float)_random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    static Quaternion RotationFromUp(Vector3 up)
    {
        up = up.LengthSquared() > 0 ? Vector3.Normalize(up) : Vector3.UnitY;
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    void EnsureCapacity(int n)
    {
        if (n <= _particles.Length) return;
        Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(true) : [this];
}
