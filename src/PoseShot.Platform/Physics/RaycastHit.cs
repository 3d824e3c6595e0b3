using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>What a ray met first: the collider, its node, the world point and surface normal, and the distance along the ray.</summary>
public struct RaycastHit
{
    public SceneNode node;
    public Collider collider;
    public Vec3 point;
    /// <summary>Unit surface normal at the point; zero when the ray starts inside the collider.</summary>
    public Vec3 normal;
    public float distance;
}
