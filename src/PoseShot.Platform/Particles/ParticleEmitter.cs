using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Particles;

/// <summary>
/// A particle effect simulated in the animation phase: a burst when played, then <see cref="rate"/> particles a
/// second until stopped. Each starts at the node's position with <see cref="startSpeed"/> along a direction
/// within <see cref="spread"/> degrees of the node's up axis, falls with <see cref="gravity"/>, slows with
/// <see cref="drag"/>, tumbles at <see cref="spin"/> degrees a second about its own axis and takes a colour from
/// the <see cref="palette"/>. Particles live in world space in a pool of <see cref="maxParticles"/> made when the
/// emitter wakes, so running allocates nothing; the random sequence is fixed by <see cref="seed"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IAnimatedComponent
{
    /// <summary>Particles a second while playing.</summary>
    [Range(0, MaxRate)] public float rate = 30f;

    /// <summary>The most particles a second, at once or alive that a file may ask for (the game's own ask for hundreds).</summary>
    public const double MaxRate = 10_000, MaxCount = 100_000;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    [Range(0, MaxCount)] public int burst;
    /// <summary>Seconds a particle lives.</summary>
    [Range(0, SceneLimits.MaxSeconds)] public float lifetime = 2f;
    /// <summary>Each particle's lifetime varies by up to this fraction either way.</summary>
    public float lifetimeJitter = 0.2f;
    /// <summary>Units a second at emission.</summary>
    public float startSpeed = 5f;
    /// <summary>Each particle's start speed varies by up to this fraction either way.</summary>
    public float speedJitter = 0.3f;
    /// <summary>Half-angle in degrees of the cone around the node's up axis that particles leave in.</summary>
    public float spread = 30f;
    public Vec3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Fraction of velocity lost per second (air resistance; confetti flutters down with a few).</summary>
    public float drag;
    /// <summary>Degrees a second each particle turns about its own random axis.</summary>
    public float spin = 360f;
    /// <summary>Edge length of a particle's quad in world units.</summary>
    public float size = 0.1f;
    public List<ColorRGBA> palette = new();
    [Range(0, MaxCount)] public int maxParticles = 500;
    /// <summary>Play at the first frame, unless something played or stopped it before then.</summary>
    public bool playOnAwake;
    /// <summary>Drawn unlit (flat colour); otherwise lit like the scene's meshes.</summary>
    public bool flat;
    public int seed = 1;

    Particle[] _pool = [];
    Vec3[] _spinAxes = [];
    int _count;
    float _emitDebt;
    ParticleRandom _random;
    bool _seeded;
    bool _controlled;

    /// <summary>Emitting (live particles go on after <see cref="Stop"/> whatever this says).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>The live particles, for the window to draw; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => new(_pool, 0, _count);

    public int ParticleCount => _count;

    protected internal override void Awake() => EnsurePool();

    /// <summary>Makes the particle pool now (while loading), for an emitter that wakes only when first played.</summary>
    public void Prepare() => EnsurePool();

    protected internal override void Start()
    {
        if (playOnAwake && !_controlled) Play();
    }

    /// <summary>Starts emitting: the burst at once, then the rate.</summary>
    public void Play()
    {
        _controlled = true;
        EnsurePool();
        // Seeded at the first play, so a seed set after the component was added still counts.
        if (!_seeded)
        {
            _random = new ParticleRandom(seed);
            _seeded = true;
        }
        isPlaying = true;
        _emitDebt = 0f;
        for (int i = 0; i < burst; i++) Emit();
    }

    /// <summary>Stops emitting; the live particles finish their lives.</summary>
    public void Stop()
    {
        _controlled = true;
        isPlaying = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    void IAnimatedComponent.Animate(float dt)
    {
        if (!(dt > 0f)) return;
        Simulate(dt);
        if (isPlaying && rate > 0f)
        {
            _emitDebt += rate * dt;
            // Never more in one frame than the pool holds: a long frame's debt past that would only replace particles.
            int due = (int)MathF.Min(_emitDebt, maxParticles + 1);
            _emitDebt -= MathF.Floor(_emitDebt);
            for (int i = 0; i < due; i++) Emit();
        }
    }

    void Simulate(float dt)
    {
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        float turn = spin * (MathF.PI / 180f) * dt;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Order does not matter for drawing: fill the hole with the last one.
                _count--;
                _pool[i] = _pool[_count];
                _spinAxes[i] = _spinAxes[_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            if (turn != 0f) p.rotation = Quat.Normalize(Quat.CreateFromAxisAngle(_spinAxes[i], turn) * p.rotation);
            i++;
        }
    }

    void Emit()
    {
        if (_count >= _pool.Length) return;
        ref var r = ref _random;
        var up = Node.Up;
        var rot = Node.Rotation;
        // A direction in the cone: uniform over the cap's area, turned from the node's up axis.
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * (MathF.PI / 180f));
        float cos = r.Range(cosMax, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float az = r.Range(0f, 2f * MathF.PI);
        var local = new Vec3(sin * MathF.Cos(az), cos, sin * MathF.Sin(az));
        var dir = Vec3.Transform(local, rot);
        if (dir.LengthSquared() < 1e-12f) dir = up;

        float speed = startSpeed * (1f + r.Range(-speedJitter, speedJitter));
        float life = MathF.Max(1e-3f, lifetime * (1f + r.Range(-lifetimeJitter, lifetimeJitter)));
        var color = palette.Count > 0 ? palette[(int)(r.NextUInt() % (uint)palette.Count)] : ColorRGBA.White;
        int i = _count++;
        _pool[i] = new Particle
        {
            position = Node.Position,
            velocity = dir * speed,
            rotation = Quat.CreateFromAxisAngle(r.UnitVector(), r.Range(0f, 2f * MathF.PI)),
            size = size,
            color = color,
            age = 0f,
            lifetime = life,
        };
        _spinAxes[i] = r.UnitVector();
    }

    void EnsurePool()
    {
        int n = Math.Max(0, maxParticles);
        if (_pool.Length == n) return;
        var pool = new Particle[n];
        var axes = new Vec3[n];
        _count = Math.Min(_count, n);
        Array.Copy(_pool, pool, _count);
        Array.Copy(_spinAxes, axes, _count);
        _pool = pool;
        _spinAxes = axes;
    }
}
