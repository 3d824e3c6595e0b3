namespace PoseShot.Platform.Particles;

/// <summary>One live particle in world space, as the window draws it: a small quad of <see cref="size"/> units.</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;
    public Quat rotation;
    public float size;
    public ColorRGBA color;
    /// <summary>Seconds since it was emitted, and seconds it lives in all.</summary>
    public float age, lifetime;
}

/// <summary>A small, fast generator with a fixed sequence per seed (xorshift32), so emitters replay exactly.</summary>
internal struct ParticleRandom
{
    uint _state;

    public ParticleRandom(int seed) => _state = seed == 0 ? 0x9E3779B9u : (uint)seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Next01();

    public Vec3 UnitVector()
    {
        float z = Range(-1f, 1f);
        float a = Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
