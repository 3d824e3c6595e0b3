using Jitter2.Collision;
using Jitter2.Dynamics;

namespace PoseShot.Platform.Physics;

// Ray casts, the debug outline enumeration and the state hash.
public sealed partial class PhysicsWorld
{
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    uint _rayMask;

    /// <summary>
    /// The first collider on a layer in <paramref name="layerMask"/> (bit n = layer n) that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets closer than <paramref name="maxDistance"/>.
    /// Trigger colliders count when <see cref="queriesHitTriggers"/> is set. Colliders see their nodes' current
    /// placement for static ones and the last step's for bodies.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || _colliders.Count == 0 || layerMask == 0) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0) || float.IsNaN(maxDistance)
            || !float.IsFinite(origin.X + origin.Y + origin.Z))
            return false;
        SyncStructure();
        SyncStaticPoses();
        Vec3 d = direction / len;
        _rayMask = unchecked((uint)layerMask);
        bool found = Sim.DynamicTree.RayCast(origin, d, float.IsFinite(maxDistance) ? maxDistance : float.MaxValue,
            _rayPre, null, out var proxy, out var normal, out float lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit.collider = shape.Collider;
        hit.node = shape.Collider.Node;
        hit.distance = lambda;
        hit.point = origin + d * lambda;
        hit.normal = normal;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && s.Live && (_rayMask & (1u << s.Layer)) != 0 && (queriesHitTriggers || !s.IsTrigger);

    void SyncStaticPoses()
    {
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (!s.IsStaticHolder || s.Parked || s.Removed) continue;
            Vec3 p = s.Node.Position;
            Quat r = s.Node.Rotation;
            if (p == s.SyncedPosition && r == s.SyncedRotation) continue;
            s.Rigid.Position = p;
            s.Rigid.Orientation = r;
            s.SyncedPosition = p;
            s.SyncedRotation = r;
        }
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for every live collider with its world frame and size (see
    /// <see cref="ColliderOutline"/>), in creation order of the bodies; the window draws <c>--debug-physics</c>
    /// from it. Allocates nothing; bodies show the pose of the last step.
    /// </summary>
    public void ForEachColliderOutline(Action<ColliderOutline> visit)
    {
        for (int i = 0; i < _sims.Count; i++)
        {
            var s = _sims[i];
            if (s.Parked || s.Removed) continue;
            var rb = s.Rigid;
            var kind = rb.MotionType switch
            {
                MotionType.Dynamic => PhysicsBodyKind.Dynamic,
                MotionType.Kinematic => PhysicsBodyKind.Kinematic,
                _ => PhysicsBodyKind.Static,
            };
            bool sleeping = kind != PhysicsBodyKind.Static && !rb.IsActive;
            var body = Matrix4x4.CreateFromQuaternion(rb.Orientation) * Matrix4x4.CreateTranslation(rb.Position);
            for (int k = 0; k < s.Shapes.Count; k++)
            {
                var shape = s.Shapes[k];
                var m = Matrix4x4.CreateFromQuaternion(shape.Rotation) * Matrix4x4.CreateTranslation(shape.Offset) * body;
                visit(new ColliderOutline(shape.Collider, shape.Kind, shape.Size, m, kind, sleeping));
            }
        }
    }

    /// <summary>
    /// A hash of every body's position, orientation, velocity and angular velocity bits, in body creation order:
    /// equal in two runs exactly when the simulations agree to the bit.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in _bodies)
        {
            if (b.Sim is not { Removed: false } s) continue;
            var rb = s.Rigid;
            var p = rb.Position;
            var q = rb.Orientation;
            var v = rb.Velocity;
            var w = rb.AngularVelocity;
            Mix(ref h, p.X); Mix(ref h, p.Y); Mix(ref h, p.Z);
            Mix(ref h, q.X); Mix(ref h, q.Y); Mix(ref h, q.Z); Mix(ref h, q.W);
            Mix(ref h, v.X); Mix(ref h, v.Y); Mix(ref h, v.Z);
            Mix(ref h, w.X); Mix(ref h, w.Y); Mix(ref h, w.Z);
        }
        return h;
    }

    static void Mix(ref ulong h, float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
    }
}
