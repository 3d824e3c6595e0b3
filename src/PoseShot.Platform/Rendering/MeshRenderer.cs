using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Rendering;

public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>
/// A coloured primitive drawn at its node. <see cref="size"/> is the full box extents; for a sphere x is the
/// radius; for a capsule or cylinder x is the radius and y the full height along the node's y axis; for a plane
/// x and z are the extents of a quad facing up. <see cref="offset"/> moves it in the node's frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Vec3 size = Vec3.One;
    public Vec3 offset;
    public Quat rotation = Quat.Identity;
    public ColorRGBA color = ColorRGBA.White;
    /// <summary>Draw a soft blob shadow on the ground under it.</summary>
    public bool castShadow;
    /// <summary>Drawn without lighting (markers, effects).</summary>
    public bool unlit;

    /// <summary>The shape's frame in the world: node placement, then offset and rotation (scale applied by the host per shape).</summary>
    public Matrix4x4 ShapeMatrix =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset) * Node.WorldMatrix;
}
