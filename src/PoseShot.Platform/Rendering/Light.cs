using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Rendering;

/// <summary>The scene's directional light: it shines along its node's forward axis.</summary>
public sealed class Light : Component
{
    public ColorRGBA color = new(1f, 0.97f, 0.9f, 1f);
    public float intensity = 1f;
    public ColorRGBA skyAmbient = new(0.45f, 0.5f, 0.6f, 1f);
    public ColorRGBA groundAmbient = new(0.25f, 0.22f, 0.2f, 1f);

    public Vec3 Direction => Node.Forward;
}
