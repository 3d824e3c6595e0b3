/*
 * Drives a particle emitter in a headless world by stepping frames, then checks particle counts,
 * motion, seeding and activation. The constructor gives the emitter a fixed place, three colours
 * and a lifetime of exactly two seconds, and each test sets the burst, rate and motion it needs
 * before calling Play. The expected numbers rest on 60 frames making one second.
 */
using PoseShot.Platform.Particles;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Particles;

public sealed class ParticleEmitterTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly SceneNode _node;
    readonly ParticleEmitter _emitter;

    static readonly ColorRGBA[] s_palette = [new(1, 0.2f, 0.3f), new(1, 0.85f, 0.1f), new(0.2f, 0.6f, 1f)];

    public ParticleEmitterTests()
    {
        _node = _host.World.CreateNode("Confetti");
        _node.LocalPosition = new Vec3(0, 3, 0);
        _emitter = _node.AddComponent<ParticleEmitter>();
        _emitter.palette.AddRange(s_palette);
        _emitter.lifetime = 2f;
        // Without jitter each particle lives the full two seconds, so counts can be worked out
        // from the frame number.
        _emitter.lifetimeJitter = 0f;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_burst_on_play_then_the_rate_until_stopped_after_which_live_particles_finish()
    {
        _emitter.burst = 50;
        _emitter.rate = 20f;
        _emitter.Play();
        Assert.True(_emitter.isPlaying);
        Assert.Equal(50, _emitter.ParticleCount);
        _host.RunFrames(60);
        // One second at 20 per second adds 20 to the burst of 50.
        Assert.Equal(70, _emitter.ParticleCount);

        _emitter.Stop();
        Assert.False(_emitter.isPlaying);
        _host.RunFrames(30);
        Assert.Equal(70, _emitter.ParticleCount);
        _host.RunFrames(36); // just past the burst's two-second lifetime: only later ones remain
        // At frame 126, or 2.1 seconds, the 50 of the burst are gone, and so are the two or so
        // emitted in the first tenth of a second. About 18 of the 20 remain; the range allows for
        // frame rounding.
        Assert.InRange(_emitter.ParticleCount, 15, 19);
        _host.RunFrames(60);
        // The last particle left at about one second and so ends at about three; this is frame
        // 186, or 3.1 seconds.
        Assert.Equal(0, _emitter.ParticleCount);
        Assert.False(_emitter.isPlaying);
    }

    [Fact]
    public void Clear_removes_every_particle_and_the_pool_caps_the_count()
    {
        _emitter.maxParticles = 40;
        _emitter.burst = 100;
        _emitter.rate = 0f;
        _emitter.Play();
        Assert.Equal(40, _emitter.Particles.Length);
        _emitter.Clear();
        Assert.Equal(0, _emitter.Particles.Length);
    }

    [Fact]
    public void Particles_leave_along_the_up_axis_within_the_spread_fall_with_gravity_and_tumble()
    {
        _node.LocalEulerAngles = new Vec3(0, 0, -90); // up axis turned to +x
        _emitter.spread = 30f;
        _emitter.startSpeed = 5f;
        _emitter.speedJitter = 0f;
        _emitter.gravity = new Vec3(0, -10, 0);
        _emitter.spin = 180f;
        _emitter.burst = 200;
        _emitter.rate = 0f;
        _emitter.Play();
        // A copy, so the starting values are still there to compare after the frames have run.
        var start = _emitter.Particles.ToArray();
        foreach (var p in start)
        {
            Assert.Equal(new Vec3(0, 3, 0), p.position);
            Assert.Equal(5f, p.velocity.Length(), 4);
            Assert.True(VecMath.Angle(p.velocity, Vec3.UnitX) <= 30.01f, $"velocity {p.velocity}");
            Assert.Contains(p.color, s_palette);
        }
        Assert.True(start.Select(p => p.color).Distinct().Count() == 3);
        Assert.True(start.Max(p => VecMath.Angle(p.velocity, Vec3.UnitX)) > 20f); // it does spread

        _host.RunFrames(30);
        // Entries are compared by index. That holds because the rate is zero and half a second is
        // well within the lifetime, so no particle joins or leaves.
        var later = _emitter.Particles;
        for (int i = 0; i < later.Length; i++)
        {
            // Thirty frames are 0.5 seconds, and gravity of -10 over that time changes the
            // vertical speed by -5.
            Assert.Equal(start[i].velocity.Y - 5f, later[i].velocity.Y, 3);
            // Even at the edge of the spread the speed along x is 5 × cos 30°, about 4.33, which
            // gives about 2.2 units in half a second.
            Assert.True(later[i].position.X > 1.5f);
            // The angle between two rotations is twice the arccosine of their dot product. Abs is
            // needed because q and -q are the same rotation, and Min keeps rounding above 1 from
            // giving NaN. A spin of 180 degrees per second makes 90 here.
            float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(start[i].rotation, later[i].rotation)))) * 180f / MathF.PI;
            Assert.Equal(90f, turned, 1);
        }
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        ParticleEmitter Make(int seed)
        {
            var e = _host.World.CreateNode($"E{seed}").AddComponent<ParticleEmitter>();
            e.palette.AddRange(s_palette);
            e.seed = seed;
            e.burst = 30;
            e.Play();
            return e;
        }
        var a = Make(7);
        var b = Make(7);
        var c = Make(8);
        _host.RunFrames(20);
        // Equal after 20 frames, so the seed governs the whole run and not just the starting
        // state.
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), c.Particles.ToArray());
    }

    [Fact]
    public void Played_while_hidden_then_shown_it_bursts_once_not_again_by_itself()
    {
        var hidden = _host.World.CreateNode("Hidden");
        hidden.SetActive(false);
        var e = hidden.AddComponent<ParticleEmitter>();
        e.playOnAwake = true;
        e.burst = 10;
        e.rate = 0f;
        // Play is called while the node is inactive and playOnAwake is set, so activation could
        // start a second burst; the count must be 10, not 20.
        e.Play();
        hidden.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal(10, e.ParticleCount);
    }
}
