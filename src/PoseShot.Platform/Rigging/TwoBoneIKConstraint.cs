using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Rigging;

/// <summary>
/// Two-bone IK (shoulder-elbow-hand, hip-knee-foot), solved analytically in the IK phase after the game's
/// per-frame calls. It rotates <see cref="root"/> and <see cref="mid"/> so that <see cref="tip"/> reaches
/// <see cref="target"/>, bending in the plane of root, target and <see cref="hint"/>, on the hint's side; a
/// target out of reach gets a straight chain pointing at it. Positions are never moved and bone lengths are
/// read from the current pose at every solve. When the hint gives no plane (on the line through root and
/// target, or missing) the chain keeps the bend plane of its previous solve, so the joint never flips.
/// </summary>
public sealed class TwoBoneIKConstraint : Component, ISolvedComponent
{
    public SceneNode? root, mid, tip, target, hint;
    /// <summary>0 leaves the pose as animated, 1 applies the full solve.</summary>
    public float weight = 1f;
    /// <summary>The tip takes the target's world rotation.</summary>
    public bool maintainTargetRotation = true;

    // Below this sine of the angle between the reach and the hint, the hint gives no usable plane.
    const float PlaneEpsilon = 1e-4f;
    const float LengthEpsilon = 1e-6f;

    Vec3 _bendNormal;
    Vec3 _reachDirection;
    bool _hasMemory;
    bool _warnedNotAChain;

    /// <summary>The normal of the plane the chain bent in at its last solve (zero before the first).</summary>
    public Vec3 BendNormal => _hasMemory ? _bendNormal : Vec3.Zero;

    public void Solve()
    {
        if (!root.Alive() || !mid.Alive() || !tip.Alive() || !target.Alive()) return;
        float w = Math.Clamp(weight, 0f, 1f);
        if (!(w > 0f)) return;

        // World placement of the chain. A direct chain (each bone the child of the one before) is worked out
        // from the root's parent once instead of walking the hierarchy for every joint.
        var parent = root.Parent;
        Quat parentRot = parent?.Rotation ?? Quat.Identity;
        bool direct = mid.Parent == root && tip.Parent == mid;
        if (!direct && !IsChain()) return;
        Vec3 a, b, c;
        Quat rootRot, midRot, midParentRot, tipParentRot, tipRot;
        if (direct)
        {
            Vec3 parentPos = parent?.Position ?? Vec3.Zero, parentScale = parent?.LossyScale ?? Vec3.One;
            Vec3 rootScale = parentScale * root.LocalScale;
            a = parentPos + Vec3.Transform(parentScale * root.LocalPosition, parentRot);
            rootRot = Quat.Normalize(parentRot * root.LocalRotation);
            b = a + Vec3.Transform(rootScale * mid.LocalPosition, rootRot);
            midRot = Quat.Normalize(rootRot * mid.LocalRotation);
            c = b + Vec3.Transform(rootScale * mid.LocalScale * tip.LocalPosition, midRot);
            midParentRot = rootRot;
            tipParentRot = midRot;
            tipRot = Quat.Normalize(midRot * tip.LocalRotation);
        }
        else
        {
            a = root.Position; b = mid.Position; c = tip.Position;
            rootRot = root.Rotation; midRot = mid.Rotation; tipRot = tip.Rotation;
            midParentRot = mid.Parent!.Rotation;
            tipParentRot = tip.Parent!.Rotation;
        }

        Vec3 t = target.Position;
        float upper = Vec3.Distance(a, b), lower = Vec3.Distance(b, c);
        if (upper < LengthEpsilon || lower < LengthEpsilon || !IsFinite(t)) return;

        Vec3 reach = t - a;
        float dist = reach.Length();
        Vec3 dir = dist > LengthEpsilon ? reach / dist : FallbackDirection(a, b, c);
        Vec3 normal = ChooseNormal(dir, a, b, c);
        Vec3 bendDir = Vec3.Cross(normal, dir); // in the plane, toward the hint

        // Where the middle joint goes: law of cosines on the reach clamped into what the chain can span.
        float minReach = MathF.Abs(upper - lower), maxReach = upper + lower;
        float d = Math.Clamp(dist, minReach, maxReach);
        float along = d > LengthEpsilon ? (upper * upper - lower * lower + d * d) / (2f * d) : 0f;
        along = Math.Clamp(along, -upper, upper);
        // The height of the triangle from its four Heron factors: upper² − along² cancels badly near full reach.
        float across = d > LengthEpsilon
            ? MathF.Sqrt(MathF.Max(0f, upper + lower - d) * MathF.Max(0f, lower - upper + d) * MathF.Max(0f, d + upper - lower) * (d + upper + lower)) / (2f * d)
            : upper;
        across = MathF.Min(across, upper);
        Vec3 midGoal = a + dir * along + bendDir * across;
        bool reachable = dist <= maxReach && dist >= minReach && dist > LengthEpsilon;
        Vec3 tipGoal = reachable ? t : midGoal + Direction(a + dir * d - midGoal, dir) * lower;

        // Turn the upper bone about the root, then the lower bone about the moved middle joint; the subtree
        // moves rigidly, so the joints' new places follow without reading the hierarchy again.
        Quat turnUpper = FromTo(b - a, midGoal - a, normal);
        Vec3 b1 = a + Vec3.Transform(b - a, turnUpper);
        Vec3 c1 = a + Vec3.Transform(c - a, turnUpper);
        Quat turnLower = FromTo(c1 - b1, tipGoal - b1, normal);

        Quat rootRotNew = Quat.Normalize(turnUpper * rootRot);
        Quat midRotNew = Quat.Normalize(turnLower * turnUpper * midRot);
        Quat rootLocal = Quat.Normalize(Quat.Inverse(parentRot) * rootRotNew);
        Quat midLocal = Quat.Normalize(Quat.Inverse(Quat.Normalize(turnUpper * midParentRot)) * midRotNew);
        Quat tipParentNew = Quat.Normalize(turnLower * turnUpper * tipParentRot);
        if (w < 1f)
        {
            rootLocal = Quat.Slerp(root.LocalRotation, rootLocal, w);
            midLocal = Quat.Slerp(mid.LocalRotation, midLocal, w);
        }
        root.LocalRotation = rootLocal;
        mid.LocalRotation = midLocal;
        if (maintainTargetRotation)
        {
            if (w < 1f || !direct) tipParentNew = tip.Parent!.Rotation;
            Quat goal = w < 1f ? Quat.Slerp(tipRot, target.Rotation, w) : target.Rotation;
            tip.LocalRotation = Quat.Inverse(tipParentNew) * goal;
        }

        _bendNormal = normal;
        _reachDirection = dir;
        _hasMemory = true;
    }

    // Bones with nodes between them still form a chain; bones that are not one another's descendants do not.
    bool IsChain()
    {
        if (IsBelow(mid!, root!) && IsBelow(tip!, mid!)) return true;
        if (!_warnedNotAChain)
        {
            _warnedNotAChain = true;
            Log.Warning($"IK on '{Node.Name}' is not solved: '{tip!.Name}' must lie under '{mid!.Name}' and '{mid.Name}' under '{root!.Name}'");
        }
        return false;
    }

    static bool IsBelow(SceneNode node, SceneNode ancestor)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // The target sits on the root: keep pointing where the chain pointed before.
    Vec3 FallbackDirection(Vec3 a, Vec3 b, Vec3 c)
    {
        if (_hasMemory) return _reachDirection;
        Vec3 v = c - a;
        if (v.LengthSquared() > LengthEpsilon * LengthEpsilon) return Vector3.Normalize(v);
        return Vector3.Normalize(b - a);
    }

    /// <summary>The unit normal of the bend plane, oriented so that normal × dir points to the bend side.</summary>
    Vec3 ChooseNormal(Vec3 dir, Vec3 a, Vec3 b, Vec3 c)
    {
        if (hint.Alive())
        {
            Vec3 h = hint.Position - a;
            Vec3 n = Vec3.Cross(dir, h);
            float hl = h.Length();
            if (hl > LengthEpsilon && n.Length() > PlaneEpsilon * hl) return Vec3.Normalize(n);
        }
        // No plane from the hint: the previous solve's, turned to the new reach.
        if (_hasMemory && PerpendicularPart(_bendNormal, dir, out var kept)) return kept;
        // First solve without a hint plane: the plane the chain is bent in now.
        Vec3 bent = Vec3.Cross(dir, b - a);
        if (bent.Length() > PlaneEpsilon * Vec3.Distance(a, b)) return Vec3.Normalize(bent);
        bent = Vec3.Cross(c - a, b - a);
        if (PerpendicularPart(bent, dir, out kept)) return kept;
        // Straight and nothing to go by: the root's own right axis, else any axis across the reach.
        if (PerpendicularPart(root!.Right, dir, out kept)) return kept;
        return Vec3.Normalize(Vec3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX));
    }

    static bool PerpendicularPart(Vec3 v, Vec3 dir, out Vec3 unit)
    {
        Vec3 p = v - Vec3.Dot(v, dir) * dir;
        float l = p.Length();
        float vl = v.Length();
        if (vl > LengthEpsilon && l > PlaneEpsilon * vl)
        {
            unit = p / l;
            return true;
        }
        unit = default;
        return false;
    }

    static Vec3 Direction(Vec3 v, Vec3 fallback)
    {
        float l = v.Length();
        return l > LengthEpsilon ? v / l : fallback;
    }

    /// <summary>The shortest rotation turning <paramref name="from"/> onto <paramref name="to"/>; opposite vectors turn about <paramref name="axis"/>.</summary>
    static Quat FromTo(Vec3 from, Vec3 to, Vec3 axis)
    {
        float fl = from.Length(), tl = to.Length();
        if (fl < LengthEpsilon || tl < LengthEpsilon) return Quat.Identity;
        Vec3 f = from / fl, g = to / tl;
        float cos = Vec3.Dot(f, g);
        if (cos < -0.999999f) return Quat.CreateFromAxisAngle(axis, MathF.PI);
        Vec3 cross = Vec3.Cross(f, g);
        // Half-angle form: (cross, 1 + cos) normalised is the rotation by the angle between them.
        return Quat.Normalize(new Quat(cross, 1f + cos));
    }

    static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
