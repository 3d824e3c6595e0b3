/*
 * Times four two-bone solves on a bare skeleton of nodes, without running a frame. Setup links
 * each limb's root, joint and end to a target and a hint; each Sample then moves the targets and
 * calls Solve itself. The base class's Run puts its meter around Sample, so moving the targets is
 * timed along with the solves. The arrays share one index per limb and are filled by Setup, which
 * must run first.
 */
using PoseShot.Platform.Rigging;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Bench;

/// <summary>
/// The IK phase of a posed humanoid: four two-bone limbs (arms and legs) solved toward targets that move every
/// sample, with their bend hints. One sample is one solve of all four.
/// </summary>
public sealed class IkSolveBench() : FrameBenchmark("ik.four_limbs", "one solve of four two-bone limbs toward moving targets")
{
    HeadlessHost? _host;
    readonly TwoBoneIKConstraint[] _limbs = new TwoBoneIKConstraint[4];
    readonly SceneNode[] _targets = new SceneNode[4];
    /// <summary>
    /// Kept in the rig's space, the same space in which Sample writes the targets.
    /// </summary>
    readonly Vec3[] _rest = new Vec3[4];
    int _step;

    public override void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        var w = _host.World;
        var rig = w.CreateNode("Rig");
        rig.LocalEulerAngles = new Vec3(0, 25, 0);
        var hips = w.CreateNode("Hips", rig);
        hips.LocalPosition = new Vec3(0, 0.95f, 0);
        var chest = w.CreateNode("Chest", hips);
        chest.LocalPosition = new Vec3(0, 0.45f, 0);

        // (parent, root offset, upper, lower, hint direction from the joint)
        var limbs = new (SceneNode parent, Vec3 at, float upper, float lower, Vec3 hint)[]
        {
            (chest, new Vec3(-0.3f, 0.2f, 0), 0.3f, 0.28f, new Vec3(0, 0, -1)),
            (chest, new Vec3(0.3f, 0.2f, 0), 0.3f, 0.28f, new Vec3(0, 0, -1)),
            (hips, new Vec3(-0.12f, -0.05f, 0), 0.45f, 0.43f, new Vec3(0, 0, 1)),
            (hips, new Vec3(0.12f, -0.05f, 0), 0.45f, 0.43f, new Vec3(0, 0, 1)),
        };
        for (int i = 0; i < 4; i++)
        {
            var (parent, at, upper, lower, hintDir) = limbs[i];
            var root = w.CreateNode($"Limb{i}", parent);
            root.LocalPosition = at;
            var mid = w.CreateNode($"Joint{i}", root);
            mid.LocalPosition = new Vec3(0, -upper, 0);
            var tip = w.CreateNode($"End{i}", mid);
            tip.LocalPosition = new Vec3(0, -lower, 0);
            var target = w.CreateNode($"Target{i}", rig);
            // Lifts the target above the end of the straight limb, so the limb has to bend to
            // reach it: an arm of 0.3 + 0.28 = 0.58 gets it 0.174 higher.
            target.Position = tip.Position + new Vec3(0, (upper + lower) * 0.3f, 0.1f);
            var hint = w.CreateNode($"Hint{i}", rig);
            // Hung from the rig and not from the limb, so a turning limb does not carry its own
            // hint along.
            hint.Position = mid.Position + hintDir * 0.5f;
            var ik = rig.AddComponent<TwoBoneIKConstraint>();
            (ik.root, ik.mid, ik.tip, ik.target, ik.hint) = (root, mid, tip, target, hint);
            _limbs[i] = ik;
            _targets[i] = target;
            _rest[i] = target.LocalPosition;
        }
    }

    protected override void Sample()
    {
        float phase = _step++ * 0.05f;
        for (int i = 0; i < 4; i++)
        {
            // Offsets from the stored rest, not from the last position, so nothing drifts. Adding
            // i puts the limbs out of step; at 0.05 per sample the x sway repeats after about 126
            // samples.
            _targets[i].LocalPosition = _rest[i] + new Vec3(0.15f * MathF.Sin(phase + i), 0.1f * MathF.Cos(phase * 0.7f + i), 0.12f * MathF.Sin(phase * 1.3f));
            _limbs[i].Solve();
        }
    }

    public override void Dispose()
    {
        _host?.Dispose();
        base.Dispose();
    }
}
