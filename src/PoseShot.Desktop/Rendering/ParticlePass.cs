using PoseShot.Platform;
using PoseShot.Platform.Particles;
using PoseShot.Platform.Runtime;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Draws every live particle as a small two-sided quad in its own rotation, through raylib's batch (one draw call
/// for all of them). Lit particles are shaded on the CPU with the scene's light.
/// </summary>
public sealed class ParticlePass
{
    readonly List<ParticleEmitter> _emitters = new();

    public int ParticleCount { get; private set; }

    /// <summary>Gathers the emitters with live particles; once per frame.</summary>
    public void Collect(World world)
    {
        _emitters.Clear();
        int count = 0;
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEmitter e && !e.IsDestroyed && e.ParticleCount > 0 && e.Node.ActiveInHierarchy)
            {
                _emitters.Add(e);
                count += e.ParticleCount;
            }
        }
        ParticleCount = count;
    }

    /// <summary>Inside a camera's 3D pass.</summary>
    public void Draw(in SceneLight light)
    {
        if (ParticleCount == 0) return;
        // The quads face both ways; the batch must be drawn before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (int e = 0; e < _emitters.Count; e++)
        {
            var emitter = _emitters[e];
            var particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                if (p.size <= 0f || p.color.a <= 0f) continue;
                float h = p.size * 0.5f;
                Vec3 right = Vec3.Transform(Vec3.UnitX, p.rotation) * h;
                Vec3 up = Vec3.Transform(Vec3.UnitY, p.rotation) * h;
                Color c;
                if (emitter.flat)
                {
                    c = RaylibConvert.ToColor(p.color);
                }
                else
                {
                    // Thin paper: light reaches whichever side faces it, so no flake goes dark as it tumbles.
                    Vec3 n = Vec3.Transform(Vec3.UnitZ, p.rotation);
                    if (Vec3.Dot(n, light.Direction) > 0f) n = -n;
                    Vec3 rgb = light.Shade(new Vec3(p.color.r, p.color.g, p.color.b), n);
                    c = RaylibConvert.ToColor(new ColorRGBA(rgb.X, rgb.Y, rgb.Z, p.color.a));
                }
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(p.position - right - up);
                Vertex(p.position + right - up);
                Vertex(p.position + right + up);
                Vertex(p.position - right + up);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vec3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
