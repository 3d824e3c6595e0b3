using Jitter2.Collision.Shapes;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>
/// A collision shape on a node. It belongs to the nearest <see cref="PhysicsBody"/> on its node or an ancestor;
/// with none it is static (it still follows its node when the node moves). Sizes are in the node's local frame,
/// scaled by its lossy scale. Its layer is the node's <see cref="SceneNode.Layer"/>. A trigger has no collision
/// response and reports <see cref="Component.OnTriggerEntered"/> instead of <see cref="Component.OnCollisionBegin"/>.
/// Inactive nodes and disabled colliders take no part until they are active again.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The largest size or radius a file may give a collider: stages are a few metres across, and far larger shapes break the solver's mass and inertia arithmetic.</summary>
    public const double MaxExtent = 1000;

    [Range(-Collider.MaxExtent, Collider.MaxExtent)] public Vec3 center;
    public bool isTrigger;

    // Bookkeeping owned by PhysicsWorld; read and written between steps only.
    internal int Seq;
    internal bool Registered;
    internal PhysicsBody? Owner;
    internal SceneNode? OwnerResolvedParent;
    internal int OwnerResolvedVersion = -1;
    internal SimBody? StaticHolder;
    internal ColliderShape? Shape;
    // The last shape built for it, live or not, taken back when it shows again on the same body unchanged.
    internal ColliderShape? KeptShape;
    internal int CachedLayer;
    internal GeometryKey Key;
    // What the key's hierarchy part was last worked out from: the host, the world's hierarchy version, the local
    // versions of the nodes from the collider's up to its host's, and both nodes' scale versions.
    internal SimBody? KeyHost;
    internal int KeyHierarchy = -1, KeyChain, KeyScale, KeyHostScale;
    // The body it should be live on this step (none: not live), from the structure pass.
    internal SimBody? WantedHost;
    // The idle epoch in which it was last found not live with nothing built (-1: live or not looked at yet).
    internal int IdleEpoch = -1;

    /// <summary>The body this collider moves with: the nearest one on its node or an ancestor; none for a static collider.</summary>
    public PhysicsBody? AttachedBody => FindOwner();

    internal PhysicsBody? FindOwner()
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody b && !b.IsDestroyed) return b;
        }
        return null;
    }

    /// <summary>The shape in world units for the given lossy scale, with its axis in the node's frame.</summary>
    internal abstract RigidBodyShape CreateShape(Vec3 scale, out PrimitiveShape kind, out Vec3 size, out Quat axis);

    /// <summary>The authored dimensions, for change detection.</summary>
    internal abstract Vector4 Dimensions { get; }

    protected internal override void Awake() => World.Physics.Register(this);

    protected internal override void OnDestroy() => World.Physics.Unregister(this);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
