using PoseShot.Platform;
using PoseShot.Platform.Rendering;

namespace PoseShot.Desktop.Rendering;

/// <summary>The light of the frame as the shaders take it: the scene's first active <see cref="Light"/>, or a default sun.</summary>
public struct SceneLight
{
    /// <summary>The way the light travels, unit length.</summary>
    public Vec3 Direction;
    public Vec3 Color;
    public Vec3 Sky;
    public Vec3 Ground;

    /// <summary>Used when the scene has no light: a sun from the upper left behind the viewer, as a default Light gives.</summary>
    public static SceneLight Default => new()
    {
        Direction = Vec3.Normalize(new Vec3(0.35f, -0.8f, 0.45f)),
        Color = new Vec3(1f, 0.97f, 0.9f),
        Sky = new Vec3(0.45f, 0.5f, 0.6f),
        Ground = new Vec3(0.25f, 0.22f, 0.2f),
    };

    public static SceneLight From(Light? light)
    {
        if (light is null) return Default;
        Vec3 dir = VecMath.NormalizeOrZero(light.Direction);
        var c = light.color;
        float k = light.intensity;
        return new SceneLight
        {
            Direction = dir == Vec3.Zero ? -Vec3.UnitY : dir,
            Color = new Vec3(c.r * k, c.g * k, c.b * k),
            Sky = new Vec3(light.skyAmbient.r, light.skyAmbient.g, light.skyAmbient.b),
            Ground = new Vec3(light.groundAmbient.r, light.groundAmbient.g, light.groundAmbient.b),
        };
    }

    /// <summary>The lit shader's diffuse and ambient terms for one normal, on the CPU (particles).</summary>
    public readonly Vec3 Shade(Vec3 albedo, Vec3 normal)
    {
        float diffuse = MathF.Max(Vec3.Dot(normal, -Direction), 0f);
        Vec3 ambient = Vec3.Lerp(Ground, Sky, normal.Y * 0.5f + 0.5f);
        return Vec3.Min(albedo * (ambient + Color * diffuse), Vec3.One);
    }
}
