using System.Text;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;
using Xunit.Abstractions;

namespace PoseShot.Tests.Posing;

/// <summary>
/// The body holds together in every pose the handles can make: each drawn bone meets the part it hangs from, so no
/// upper arm, forearm, thigh or shin shows a gap at its joint.
/// </summary>
[Collection("Serial")]
public class BodyJoinTests(ITestOutputHelper output)
{
    /// <summary>Pieces drawn for a bone: capsules and spheres, as segments with a radius, in world space.</summary>
    readonly record struct Piece(string Name, Vec3 A, Vec3 B, float Radius);

    // A bone and the node whose drawing it must touch: the bone's parent in the skeleton.
    static readonly (string Bone, string Parent)[] s_joins =
    [
        ("LShoulder", "Chest"), ("RShoulder", "Chest"),
        ("LElbow", "LShoulder"), ("RElbow", "RShoulder"),
        ("LHand", "LElbow"), ("RHand", "RElbow"),
        ("LThigh", "Hips"), ("RThigh", "Hips"),
        ("LKnee", "LThigh"), ("RKnee", "RThigh"),
        ("Neck", "Chest"), ("Head", "Neck"), ("Chest", "Hips"),
    ];

    /// <summary>How far apart two touching pieces may be: they must meet, not just come near.</summary>
    const float Touch = 0.002f;

    public static TheoryData<string> Poses => new() { "rest", "arms up", "arms out", "arms crossed", "hands behind", "lean left", "lean right", "lean back", "crouch", "splits", "kick" };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Every_bone_meets_the_part_it_hangs_from(string pose)
    {
        using var g = new GameHarness(["TestSuccess"], 540, 960);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        Pose(g, pose);
        g.Frames(3);

        var rig = g.Input.PlayerController!.Node;
        var faults = new StringBuilder();
        var report = new StringBuilder();
        foreach (var (bone, parent) in s_joins)
        {
            var b = Find(rig, bone);
            var p = Find(rig, parent);
            var mine = Pieces(b);
            var theirs = Pieces(p);
            if (mine.Count == 0 || theirs.Count == 0) continue;
            float gap = float.MaxValue;
            foreach (var m in mine)
                foreach (var t in theirs)
                    gap = MathF.Min(gap, SegmentDistance(m.A, m.B, t.A, t.B) - m.Radius - t.Radius);
            report.AppendLine($"  {bone} to {parent}: {gap * 1000f:0.0} mm");
            // A part drawn in several pieces (a torso with its shoulder caps) is one piece to the eye only if they meet.
            foreach (var t in theirs)
                if (theirs.Count > 1 && !theirs.Any(o => o != t && SegmentDistance(t.A, t.B, o.A, o.B) - t.Radius - o.Radius <= Touch))
                    faults.AppendLine($"{t.Name} of {parent} meets none of its other pieces");
            if (gap > Touch) faults.AppendLine($"{bone} is {gap * 1000f:0.0} mm from {parent}");
        }
        output.WriteLine($"{pose}:\n{report}");
        Assert.True(faults.Length == 0, $"{pose}:\n{faults}");
    }

    /// <summary>Sets the pose through the rig's own controls: IK targets for the limbs, the head and centre handles for the body.</summary>
    static void Pose(GameHarness g, string pose)
    {
        var input = g.Input;
        var p = input.PlayerController!;
        var grand = p._GrandRoot!;
        Vec3 right = grand.Right, fwd = grand.Forward, up = Vec3.UnitY;
        Vec3 ls = p.leftHand!.root!.Position, rs = p.rightHand!.root!.Position;
        Vec3 lh = p.leftLeg!.root!.Position, rh = p.rightLeg!.root!.Position;
        void Hands(Vec3 l, Vec3 r)
        {
            p.leftHand.SetControllerPosition(l);
            p.rightHand!.SetControllerPosition(r);
        }
        void Drag(ScreenRect handle, Vec2 by)
        {
            var from = new Vec2(handle.position.X, handle.position.Y);
            g.Host.Pointer.Press(from).MoveTo(from + by, 10).Hold(5).Release().Idle(1);
            g.Host.RunFrames(18);
        }
        switch (pose)
        {
            case "arms up": Hands(ls + up * 0.5f - right * 0.1f, rs + up * 0.5f + right * 0.1f); break;
            case "arms out": Hands(ls - right * 0.52f, rs + right * 0.52f); break;
            case "arms crossed": Hands(rs + fwd * 0.25f - up * 0.1f, ls + fwd * 0.25f - up * 0.1f); break;
            case "hands behind": Hands(ls - fwd * 0.3f - up * 0.3f, rs - fwd * 0.3f - up * 0.3f); break;
            case "lean left": Drag(input.headController!, new Vec2(-160, 40)); break;
            case "lean right": Drag(input.headController!, new Vec2(160, 40)); break;
            case "lean back": Drag(input.headController!, new Vec2(0, -30)); Hands(ls + up * 0.45f, rs + up * 0.45f); break;
            case "crouch": Drag(input.centerController!, new Vec2(0, 160)); break;
            case "splits":
                p.leftLeg.SetControllerPosition(lh - right * 0.75f - up * 0.35f);
                p.rightLeg!.SetControllerPosition(rh + right * 0.75f - up * 0.35f);
                break;
            case "kick": p.rightLeg!.SetControllerPosition(rh + fwd * 0.7f - up * 0.2f); Hands(ls + up * 0.5f, rs - right * 0.5f); break;
        }
    }

    static SceneNode Find(SceneNode root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (TryFind(c, name) is { } n) return n;
        throw new InvalidOperationException($"no node {name} in the rig");
    }

    static SceneNode? TryFind(SceneNode n, string name)
    {
        if (n.Name == name) return n;
        foreach (var c in n.Children)
            if (TryFind(c, name) is { } f) return f;
        return null;
    }

    /// <summary>
    /// The shown capsules and spheres drawn for a bone: on its own node, on its nodes of drawn parts (shirt, pants,
    /// caps) that are not bones of their own.
    /// </summary>
    static List<Piece> Pieces(SceneNode bone)
    {
        var list = new List<Piece>();
        Collect(bone, list, isBone: true);
        return list;
    }

    static readonly HashSet<string> s_bones = ["GrandRoot", "Hips", "Chest", "Neck", "Head", "LShoulder", "RShoulder", "LElbow", "RElbow", "LHand", "RHand", "LThigh", "RThigh", "LKnee", "RKnee", "LFoot", "RFoot"];

    static void Collect(SceneNode n, List<Piece> into, bool isBone)
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var component in n.Components)
        {
            if (component is not MeshRenderer r || !r.Enabled || r.IsDestroyed) continue;
            var m = r.ShapeMatrix;
            float radius = r.size.X;
            if (r.shape == PrimitiveShape.Sphere)
            {
                var c = Vector3.Transform(Vec3.Zero, m);
                into.Add(new Piece(n.Name, c, c, radius));
            }
            else if (r.shape == PrimitiveShape.Capsule)
            {
                float half = MathF.Max(r.size.Y * 0.5f - radius, 0f);
                into.Add(new Piece(n.Name, Vector3.Transform(new Vec3(0, half, 0), m), Vector3.Transform(new Vec3(0, -half, 0), m), radius));
            }
        }
        foreach (var c in n.Children)
            if (!s_bones.Contains(c.Name)) Collect(c, into, isBone: false);
    }

    /// <summary>The shortest distance between segments pq and rs.</summary>
    static float SegmentDistance(Vec3 p, Vec3 q, Vec3 r, Vec3 s)
    {
        Vec3 d1 = q - p, d2 = s - r, w = p - r;
        float a = Vec3.Dot(d1, d1), e = Vec3.Dot(d2, d2), f = Vec3.Dot(d2, w);
        float sN, tN;
        if (a <= 1e-12f && e <= 1e-12f) return w.Length();
        if (a <= 1e-12f) { sN = 0f; tN = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vec3.Dot(d1, w);
            if (e <= 1e-12f) { tN = 0f; sN = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vec3.Dot(d1, d2), den = a * e - b * b;
                sN = den > 1e-12f ? Math.Clamp((b * f - c * e) / den, 0f, 1f) : 0f;
                tN = (b * sN + f) / e;
                if (tN < 0f) { tN = 0f; sN = Math.Clamp(-c / a, 0f, 1f); }
                else if (tN > 1f) { tN = 1f; sN = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vec3.Distance(p + d1 * sN, r + d2 * tN);
    }
}
