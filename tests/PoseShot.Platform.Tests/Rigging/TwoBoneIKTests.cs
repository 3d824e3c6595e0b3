/*
 * Checks the two-bone IK constraint on a shoulder, elbow and hand chain in a headless world. The
 * constructor hangs the chain from a turned body and wires the constraint; a test then sets target
 * and hint through Place, runs frames, and reads world positions and rotations back. The
 * constraint carries its bend plane from one solve to the next, so in the tests that run several
 * frames the order of placements matters. Rigging is checked by geometry (bone lengths, bend side,
 * reach) and not against stored poses.
 */
using PoseShot.Platform.Rigging;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Rigging;

/// <summary>Moves a node in the per-frame calls, before the IK phase of the same frame.</summary>
public sealed class TargetMover : Component
{
    public SceneNode? node;
    public Vec3 step;

    /// <summary>
    /// The step is added once per frame, unscaled by time; node must be set before the first frame
    /// runs.
    /// </summary>
    protected internal override void Update() => node!.Position += step;
}

public sealed class TwoBoneIKTests : IDisposable
{
    /// <summary>
    /// These lengths fix what can be reached: from 1.0 - 0.8 = 0.2 when folded to 1.0 + 0.8 = 1.8
    /// when straight. The distances in the test data are chosen around these two limits.
    /// </summary>
    const float Upper = 1.0f, Lower = 0.8f;
    readonly HeadlessHost _host = new();
    readonly SceneNode _shoulder, _elbow, _hand, _target, _hint;
    readonly TwoBoneIKConstraint _ik;

    public TwoBoneIKTests()
    {
        var w = _host.World;
        // A turned, moved body, so world and local frames differ.
        var body = w.CreateNode("Body");
        body.LocalPosition = new Vec3(0.3f, 1.2f, -0.4f);
        body.LocalEulerAngles = new Vec3(10, 30, 5);
        _shoulder = w.CreateNode("Shoulder", body);
        _shoulder.LocalPosition = new Vec3(0.2f, 0.5f, 0);
        _elbow = w.CreateNode("Elbow", _shoulder);
        // Both bones hang along local -Y, so the chain starts fully straight and its pose gives no
        // bend direction.
        _elbow.LocalPosition = new Vec3(0, -Upper, 0);
        _hand = w.CreateNode("Hand", _elbow);
        _hand.LocalPosition = new Vec3(0, -Lower, 0);
        _target = w.CreateNode("Target");
        // The target is turned so that a hand which merely arrives, without taking over the
        // rotation, fails the rotation check.
        _target.EulerAngles = new Vec3(20, 40, 60);
        _hint = w.CreateNode("Hint");
        _ik = w.CreateNode("Rig").AddComponent<TwoBoneIKConstraint>();
        _ik.root = _shoulder;
        _ik.mid = _elbow;
        _ik.tip = _hand;
        _ik.target = _target;
        _ik.hint = _hint;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Offsets are in world axes, measured from the shoulder. The solve only rotates joints, so the
    /// shoulder stays put and offsets from earlier frames remain comparable.
    /// </summary>
    void Place(Vec3 targetOffset, Vec3 hintOffset)
    {
        _target.Position = _shoulder.Position + targetOffset;
        _hint.Position = _shoulder.Position + hintOffset;
    }

    /// <summary>
    /// All targets lie between 0.2 and 1.8 from the shoulder. Two sit close to the limits: (0,
    /// -1.79, 0) is almost straight, and (0.05, -0.22, 0) at about 0.226 is almost folded. The
    /// hints are off the line to the target, as the plane check below needs.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1.0f, 0.3f, 0f, -0.5f, -1f)]
    [InlineData(1.2f, 0.5f, 0f, 0.5f, 0f, 1f)]
    [InlineData(0f, 0f, 1.7f, 0f, 1f, 0.5f)]
    [InlineData(-0.3f, 0.2f, 0.3f, 1f, 0f, 0f)]
    [InlineData(0f, -1.79f, 0f, 0f, -1f, -1f)]
    [InlineData(0.9f, 0.9f, 0.9f, -1f, 0f, 0f)]
    [InlineData(0.05f, -0.22f, 0f, 0f, 0f, 1f)]
    public void A_target_in_reach_is_reached_with_the_elbow_toward_the_hint(float tx, float ty, float tz, float hx, float hy, float hz)
    {
        Place(new Vec3(tx, ty, tz), new Vec3(hx, hy, hz));
        _host.RunFrame();

        Assert.True(Vec3.Distance(_hand.Position, _target.Position) < 1e-4f, $"tip misses by {Vec3.Distance(_hand.Position, _target.Position)}");
        Vec3 a = _shoulder.Position, m = _elbow.Position;
        Assert.Equal(Upper, Vec3.Distance(a, m), 4);
        Assert.Equal(Lower, Vec3.Distance(m, _hand.Position), 4);

        Vec3 dir = Vec3.Normalize(_target.Position - a);
        Vec3 toHint = _hint.Position - a, toElbow = m - a;
        // Normal of the plane through root, target and hint; an elbow in that plane has no
        // component along it.
        Vec3 normal = Vec3.Normalize(Vec3.Cross(dir, toHint));
        Assert.True(MathF.Abs(Vec3.Dot(toElbow, normal)) < 1e-4f, "the elbow leaves the plane of root, target and hint");
        // The plane check alone would also accept an elbow bent the opposite way. Removing the
        // part along dir leaves the sideways parts, whose dot product is positive when both point
        // to the same side.
        Vec3 hintSide = toHint - Vec3.Dot(toHint, dir) * dir, elbowSide = toElbow - Vec3.Dot(toElbow, dir) * dir;
        Assert.True(Vec3.Dot(hintSide, elbowSide) > 0f, "the elbow bends away from the hint");

        // A quaternion and its negation are the same rotation, so a dot product near -1 counts as
        // a match too.
        Assert.True(Quat.Dot(_hand.Rotation, _target.Rotation) is > 0.99999f or < -0.99999f, "the tip does not take the target's rotation");
        Assert.Equal(new Vec3(0.2f, 0.5f, 0), _shoulder.LocalPosition); // rotations only
    }

    /// <summary>
    /// The second case, at 1.81, is just past the full length of 1.8; the others are far beyond it.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, 0f)]
    [InlineData(0f, 0f, -1.81f)]
    [InlineData(-5f, -5f, 5f)]
    public void A_target_out_of_reach_gets_a_straight_chain_pointing_at_it(float tx, float ty, float tz)
    {
        Place(new Vec3(tx, ty, tz), new Vec3(0, 0, 1));
        _host.RunFrame();
        Vec3 a = _shoulder.Position, dir = Vec3.Normalize(_target.Position - a);
        Assert.True(Vec3.Distance(_elbow.Position, a + dir * Upper) < 1e-4f, $"elbow {_elbow.Position - a} dir {dir}");
        Assert.True(Vec3.Distance(_hand.Position, a + dir * (Upper + Lower)) < 1e-4f);
    }

    [Fact]
    public void A_twist_node_between_the_bones_still_reaches()
    {
        // The hand's parent is now the twist node and not the elbow, so a solve that took the tip
        // for a direct child of mid would miss.
        var twist = _host.World.CreateNode("Twist", _elbow);
        twist.LocalEulerAngles = new Vec3(0, 45, 10);
        _hand.SetParent(twist);
        Place(new Vec3(0.4f, -0.9f, 0.6f), new Vec3(0, 0, 1));
        _host.RunFrame();
        Assert.True(Vec3.Distance(_hand.Position, _target.Position) < 1e-4f);
        Assert.True(Quat.Dot(_hand.Rotation, _target.Rotation) is > 0.99999f or < -0.99999f);
        // The hint lies toward +z from the shoulder, so the elbow must end up on that side.
        Assert.True(_elbow.Position.Z > _shoulder.Position.Z);
    }

    [Fact]
    public void The_solve_sees_the_target_as_this_frames_per_frame_calls_left_it()
    {
        Place(new Vec3(0.6f, -0.8f, 0.4f), new Vec3(0, 0, 1));
        var mover = _host.World.CreateNode("Mover").AddComponent<TargetMover>();
        mover.node = _target;
        // A solve that used the previous frame's target would miss by 0.01, a hundred times the
        // tolerance. Ten steps keep the target within reach.
        mover.step = new Vec3(0.01f, 0, 0);
        for (int i = 0; i < 10; i++)
        {
            _host.RunFrame();
            Assert.True(Vec3.Distance(_hand.Position, _target.Position) < 1e-4f, $"frame {i}");
        }
    }

    [Fact]
    public void With_the_hint_on_the_reach_line_the_bend_plane_of_the_previous_solve_holds_and_never_flips()
    {
        // The first solve needs a hint off the line, here toward +z, to establish the plane that
        // later frames must hold.
        Place(new Vec3(0, -1.4f, 0), new Vec3(0, -0.7f, 1f));
        _host.RunFrame();
        Vec3 firstNormal = _ik.BendNormal;

        // The hint drops onto the line through root and target while the target wanders about it.
        for (int i = 0; i < 30; i++)
        {
            // The distance stays between about 1.1 and 1.7, so the target remains in reach and the
            // elbow keeps a clear bend. Half the same offset puts the hint on the line, where it
            // gives no side.
            var offset = new Vec3(0.05f * MathF.Sin(i * 0.7f), -1.4f + 0.3f * MathF.Sin(i * 0.3f), 0.05f * MathF.Cos(i * 0.5f));
            _target.Position = _shoulder.Position + offset;
            _hint.Position = _shoulder.Position + offset * 0.5f;
            _host.RunFrame();
            Vec3 a = _shoulder.Position, dir = Vec3.Normalize(_target.Position - a);
            Vec3 side = _elbow.Position - a;
            side -= Vec3.Dot(side, dir) * dir;
            // Crossing the normal with dir gives the side the elbow first bent to: (-1, 0, 0) with
            // dir (0, -1, 0) gives +z, where the first hint was.
            Vec3 firstSide = Vec3.Cross(firstNormal, dir);
            Assert.True(Vec3.Dot(side, firstSide) > 0f, $"the elbow flipped at step {i}");
            Assert.True(Vec3.Distance(_hand.Position, _target.Position) < 1e-4f);
        }
    }

    [Fact]
    public void A_chain_that_stood_straight_bends_in_its_remembered_plane_when_the_target_comes_closer()
    {
        Place(new Vec3(0, -1.7f, 0), new Vec3(0, -0.8f, 1f));
        _host.RunFrame();
        // Once straight, the pose itself no longer tells the bend side, so the next solve has just
        // the remembered plane to go by.
        Place(new Vec3(0, -2.5f, 0), new Vec3(0, -1f, 0)); // out of reach, hint on the line: straight
        _host.RunFrame();
        Place(new Vec3(0, -1.0f, 0), new Vec3(0, -0.5f, 0));
        _host.RunFrame();
        Vec3 a = _shoulder.Position;
        Assert.True(Vec3.Distance(_hand.Position, _target.Position) < 1e-4f);
        // Bent toward where the hint was before it fell on the line (world +z from the root).
        Assert.True(_elbow.Position.Z - a.Z > 0.3f, $"elbow at {_elbow.Position - a}");
    }

    /// <summary>
    /// A target on the root is nearer than the minimum reach of 0.2, so the hand cannot meet it;
    /// such cases are held to finite values and kept bone lengths.
    /// </summary>
    public static TheoryData<string> DegenerateCases => ["target on the root", "target and hint on the root", "hint on the line, first solve", "no hint, straight chain"];

    [Theory]
    [MemberData(nameof(DegenerateCases))]
    public void Degenerate_inputs_give_a_finite_pose_with_the_bones_kept(string situation)
    {
        var straightDown = new Vec3(0, -1, 0);
        switch (situation)
        {
            case "target on the root": Place(Vec3.Zero, new Vec3(0, 0, 1)); break;
            case "target and hint on the root": Place(Vec3.Zero, Vec3.Zero); break;
            case "hint on the line, first solve": Place(straightDown * 1.2f, straightDown * 0.5f); break;
            // Place still moves the hint node, but the constraint no longer refers to it. The
            // target sits on the hand, at full stretch.
            case "no hint, straight chain": _ik.hint = null; Place(_hand.Position - _shoulder.Position, Vec3.Zero); break;
        }
        // Several frames show whether a bad value kept from the first solve spoils a later one.
        for (int i = 0; i < 3; i++) _host.RunFrame();
        foreach (var n in new[] { _shoulder, _elbow, _hand })
        {
            Assert.True(float.IsFinite(n.Position.X) && float.IsFinite(n.Position.Y) && float.IsFinite(n.Position.Z), $"{n.Name} at {n.Position}");
            var q = n.Rotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W), $"{n.Name} turned by {q}");
        }
        Assert.Equal(Upper, Vec3.Distance(_shoulder.Position, _elbow.Position), 4);
        Assert.Equal(Lower, Vec3.Distance(_elbow.Position, _hand.Position), 4);
        // Here the target is at 1.2, well within reach, so the missing bend direction is no excuse
        // for missing it.
        if (situation == "hint on the line, first solve")
            Assert.True(Vec3.Distance(_hand.Position, _target.Position) < 1e-4f);
    }

    [Fact]
    public void Weight_zero_leaves_the_pose_as_it_was()
    {
        Place(new Vec3(0.5f, -0.5f, 0.5f), new Vec3(0, 0, 1));
        // The target is in reach and would force the straight chain to bend, so unchanged
        // rotations show that the weight took effect.
        _ik.weight = 0f;
        var before = (_shoulder.Rotation, _elbow.Rotation, _hand.Rotation);
        _host.RunFrame();
        Assert.Equal(before, (_shoulder.Rotation, _elbow.Rotation, _hand.Rotation));
    }
}
