using System.Numerics;

namespace Rollstar.Engine;

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A camera-facing square.</summary>
    Billboard,
    /// <summary>The system's <see cref="ParticleSystem.Mesh"/>, scaled by the particle size.</summary>
    Mesh,
}

/// <summary>Where particles start and which way they fly: in all directions, in the upper half (around the
/// object's up axis), or in a cone around the object's up axis.</summary>
public enum ParticleShape
{
    /// <summary>In all directions.</summary>
    Sphere,
    /// <summary>In the half above the object, around its up axis.</summary>
    Hemisphere,
    /// <summary>In a cone around the object's up axis.</summary>
    Cone,
}

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    /// <summary>Position in world space.</summary>
    public Vector3 Position;
    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>Size at birth, before <see cref="ParticleSystem.SizeOverLifetime"/>.</summary>
    public float StartSize;
    /// <summary>A fixed random number in [0, 1) per particle (spin axis, variation).</summary>
    public float Random;
    /// <summary>Spin angle in degrees.</summary>
    public float Rotation;
    /// <summary>Spin in degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>Life used up, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(1f, Age / Lifetime) : 1f;
}

/// <summary>Bursts and streams of short-lived particles (sparks, smoke, confetti), simulated in world space in
/// the frame ticks, so runs are the same with and without a window. Particles are billboards (camera-facing
/// quads) or small meshes, tinted by <see cref="ColorOverLifetime"/> and scaled by <see cref="SizeOverLifetime"/>.
/// A system plays when enabled if <see cref="PlayOnAwake"/>; a non-looping one stops emitting after
/// <see cref="Duration"/> and is no longer playing once its last particle has died.</summary>
public sealed class ParticleSystem : Component
{
    Particle[] _particles = new Particle[64];
    int _count;
    float _time;
    float _emitCarry;
    bool _emitting;
    uint _rng = 1;
    int _plays;

    // ---- emission ----
    /// <summary>Play from the first frame tick after the system is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Start a new cycle when one ends.</summary>
    public bool Loop { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int BurstCount { get; set; } = 20;
    /// <summary>Further bursts within a cycle: (seconds into the cycle, count).</summary>
    public List<(float Time, int Count)> Bursts { get; } = new();
    /// <summary>The most particles alive at once; further births are dropped.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Seed of the particle randomness; each play continues from the seed deterministically.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Step with real time (keeps going while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }

    // ---- each particle at birth ----
    /// <summary>Seconds each particle lives (before the random spread).</summary>
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Speed at birth in world units per second (before the random spread).</summary>
    public float StartSpeed { get; set; } = 4f;
    /// <summary>Size at birth in world units (before the random spread).</summary>
    public float StartSize { get; set; } = 0.25f;
    /// <summary>Random spread of lifetime, speed and size, 0 (none) to 1 (down to zero).</summary>
    public float Randomness { get; set; } = 0.4f;
    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    /// <summary>Half angle of the cone shape, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Spin in degrees per second (random sign and amount up to this).</summary>
    public float MaxSpin { get; set; } = 180f;

    // ---- over life ----
    /// <summary>Acceleration in metres per second squared (world space), e.g. (0, -9.81, 0).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Air drag: speed falls as v /= 1 + drag × dt.</summary>
    public float Drag { get; set; }
    /// <summary>Colour over each particle's life (default: white fading out).</summary>
    public Gradient ColorOverLifetime { get; set; } = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
    /// <summary>Multiplier of the start size over life.</summary>
    public Curve SizeOverLifetime { get; set; } = Curve.Constant(1f);

    // ---- looks ----
    /// <summary>How each particle is drawn.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>The mesh of each particle in mesh mode (scaled by the particle size).</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Null: an unlit soft round dot in billboard mode, a lit white surface in mesh mode.</summary>
    public Material? Material { get; set; }

    // ---- state ----
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    /// <summary>Whether new particles are still being emitted.</summary>
    public bool IsEmitting => _emitting;
    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;
    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    /// <summary>The colour of <paramref name="p"/> at its age.</summary>
    public Color ColorOf(in Particle p) => ColorOverLifetime.Evaluate(p.NormalizedAge);
    /// <summary>The size of <paramref name="p"/> at its age.</summary>
    public float SizeOf(in Particle p) => p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Starts emitting from the beginning of a cycle (the cycle's first burst comes out at once).
    /// Does nothing while already emitting.</summary>
    public void Play()
    {
        _playPending = false;
        if (_emitting) return;
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
        _rng = (uint)(Seed * 747796405 + ++_plays * 2891336453u) | 1u;
        Emit(BurstCount);
        foreach (var (t, n) in Bursts) if (t <= 0) Emit(n);
    }

    /// <summary>Stops emitting; live particles finish their life unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle; emission goes on if it was on.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    /// <summary>Advances the simulation; the frame calls it with the frame's step.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_emitting)
        {
            float before = _time;
            _time += dt;
            foreach (var (t, n) in Bursts) if (t > 0 && t > before && t <= _time) Emit(n);
            _emitCarry += EmissionRate * dt;
            int whole = (int)_emitCarry;
            _emitCarry -= whole;
            Emit(whole);
            if (_time >= Duration)
            {
                if (Loop)
                {
                    _time -= Duration;
                    Emit(BurstCount);
                    foreach (var (t, n) in Bursts) if (t <= _time) Emit(n);
                }
                else _emitting = false;
            }
        }

        var g = Gravity;
        float dragScale = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * dragScale;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    // Playing on enable waits for the frame tick, so settings made right after AddComponent apply.
    bool _playPending;

    /// <summary>Joins the render registry and plays at the next frame tick when <see cref="PlayOnAwake"/> is set.</summary>
    protected override void OnEnable()
    {
        World.Rendering().Add(this);
        _playPending = PlayOnAwake;
    }

    /// <summary>Leaves the render registry, stops emitting and clears the particles.</summary>
    protected override void OnDisable()
    {
        World.Rendering().Remove(this);
        _playPending = false;
        Stop(clear: true);
    }

    /// <summary>Starts a pending play, then simulates the frame's step (game time, or real time with <see cref="UseUnscaledTime"/>).</summary>
    protected override void Update()
    {
        if (_playPending) { _playPending = false; Play(); }
        Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime);
    }

    void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(MaxParticles, 1), _particles.Length * 2));
        if (_count == _particles.Length) return;
        var rot = Transform.Rotation;
        var dir = Shape switch
        {
            ParticleShape.Sphere => RandomUnit(),
            ParticleShape.Hemisphere => Vector3.Transform(Hemi(RandomUnit()), rot),
            _ => Vector3.Transform(ConeDir(), rot),
        };
        float Vary() => 1f - Randomness * Next();
        var start = Transform.Position + (ShapeRadius > 0 ? RandomUnit() * ShapeRadius * MathF.Cbrt(Next()) : Vector3.Zero);
        _particles[_count++] = new Particle
        {
            Position = start,
            Velocity = dir * StartSpeed * Vary(),
            Age = 0,
            Lifetime = MathF.Max(0.01f, StartLifetime * Vary()),
            StartSize = StartSize * Vary(),
            Random = Next(),
            Rotation = Next() * 360f,
            AngularVelocity = (Next() * 2 - 1) * MaxSpin,
        };
    }

    static Vector3 Hemi(Vector3 v) => v with { Y = MathF.Abs(v.Y) };

    Vector3 ConeDir()
    {
        float cosMax = MathF.Cos(ConeAngle * Mathf.Deg2Rad);
        float cos = 1 - Next() * (1 - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = Next() * 2 * MathF.PI;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    Vector3 RandomUnit()
    {
        float z = Next() * 2 - 1;
        float phi = Next() * 2 * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    /// <summary>Uniform in [0, 1) from a small deterministic generator (xorshift).</summary>
    float Next()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
