/*
 * Drives whole games through GameHarness to the posing phase and checks the handles a player
 * drags: selection, grab radius, following the pointer, draw order and gauge score. Some tests
 * send real pointer input and let frames run, so the rig is solved as in play; others place
 * handles by hand and call SelectAt or UpdateGauge directly, with no frame in between to move them
 * again. Results are read from InputController and from the static GameStatus and StageManager.
 * MoveTarget holds the number of the picked part, with 0 for none.
 */
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests read static game state,
/// such as GameStatus.gauge and StageManager.CurrentStage, which a test running in parallel would
/// overwrite.
/// </summary>
[Collection("Serial")]
public class PosingTests
{
    /// <summary>
    /// Returns a harness two frames into posing, so handle positions can be read at once. The
    /// caller owns it and disposes it with using. The frame time and screen size are open because
    /// drag speed and grab radius depend on them.
    /// </summary>
    static GameHarness Posing(float frameSeconds = 1f / 60f, int width = 1080, int height = 1920)
    {
        var g = new GameHarness(["TestSuccess"], width, height, frameSeconds);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        return g;
    }

    /// <summary>
    /// The order is the one in which overlapping handles are picked, and matches the part numbers
    /// 2, 4, 5, 1, 3, 6 in the tests below. Two tests index into this array by that order, so a
    /// change here must be made there too.
    /// </summary>
    static ScreenRect[] Handles(InputController i) =>
        [i.rHandController!, i.rLegController!, i.headController!, i.lHandController!, i.lLegController!, i.centerController!];

    static ScreenRect HandleOf(InputController i, ControllTarget part) => part switch
    {
        ControllTarget.LeftHand => i.lHandController!,
        ControllTarget.RightHand => i.rHandController!,
        ControllTarget.LeftLeg => i.lLegController!,
        ControllTarget.RightLeg => i.rLegController!,
        ControllTarget.Head => i.headController!,
        _ => i.centerController!,
    };

    static Vec2 At(ScreenRect r) => new(r.position.X, r.position.Y);

    [Theory]
    [InlineData(ControllTarget.LeftHand, 60, -60)]
    [InlineData(ControllTarget.RightHand, -60, -60)]
    [InlineData(ControllTarget.LeftLeg, 50, -50)]
    [InlineData(ControllTarget.RightLeg, -50, -50)]
    [InlineData(ControllTarget.Head, 50, 0)]
    [InlineData(ControllTarget.Center, 0, -50)]
    public void Dragging_a_handle_moves_its_own_part_toward_the_pointer_and_leaves_the_other_limbs(ControllTarget part, float dx, float dy)
    {
        using var g = Posing();
        var input = g.Input;
        var from = At(HandleOf(input, part));
        var to = from + new Vec2(dx, dy);
        ControllTarget[] limbs = [ControllTarget.LeftHand, ControllTarget.RightHand, ControllTarget.LeftLeg, ControllTarget.RightLeg];
        // Read before the press, so that movement during the press frames also counts against the
        // other limbs.
        var before = limbs.ToDictionary(l => l, l => At(HandleOf(input, l)));

        g.Host.Pointer.Press(from).Hold(1);
        g.Frames(2);
        // Checked while the button is still down, before the drag moves, so a wrong pick shows up
        // here and not as a part that failed to follow.
        Assert.Equal((int)part, input.MoveTarget);
        g.Host.Pointer.MoveTo(to, 5).Hold(20).Release().Idle(2);
        g.Frames(30);

        // Progress is the pointer's distance from the start less what is left at the end. For a
        // drag of (60, -60) the way is about 84.9 px; a handle that stops 50 px short has come
        // 34.9 px nearer and passes. A part therefore need not reach the pointer, only head for
        // it.
        float moved = Vec2.Distance(from, to) - Vec2.Distance(At(HandleOf(input, part)), to);
        Assert.True(moved > 20f, $"{part} came {moved:0.0} px nearer the pointer");
        // The check that other limbs stay put covers hand and leg drags only.
        if (part is ControllTarget.Head or ControllTarget.Center) return;
        foreach (var other in limbs.Where(l => l != part))
            Assert.True(Vec2.Distance(before[other], At(HandleOf(input, other))) < 2f, $"dragging {part} moved {other}");
    }

    /// <summary>
    /// Poses the body with six drags, shoots, and compares the two rigs node by node. GetTransforms
    /// gives both lists in TransformID order, so one index names the same joint in each.
    /// </summary>
    [Fact]
    public void At_the_shot_the_ending_rig_takes_the_posed_body_joint_for_joint()
    {
        using var g = Posing();
        var input = g.Input;
        (ControllTarget Part, Vec2 By)[] drags =
        [
            (ControllTarget.Center, new(20, -30)), (ControllTarget.Head, new(40, 0)),
            (ControllTarget.LeftHand, new(70, -90)), (ControllTarget.RightHand, new(-60, -120)),
            (ControllTarget.LeftLeg, new(50, -60)), (ControllTarget.RightLeg, new(-40, -70)),
        ];
        foreach (var (part, by) in drags)
        {
            // Read afresh for each drag, since an earlier one, the centre's above all, may have
            // carried this handle along.
            var from = At(HandleOf(input, part));
            g.Host.Pointer.Press(from).Hold(1).MoveTo(from + by, 5).Hold(10).Release().Idle(2);
            g.Frames(20);
        }
        var stage = StageManager.CurrentStage!;
        var ending = stage.PlayerIKForOPED!;
        // Single throws unless exactly one other rig is active, so the comparison cannot quietly
        // use the wrong body.
        var posed = g.World.Components.OfType<HumanIKForOPED>().Single(h => h != ending && h.Node.ActiveInHierarchy);
        // ToArray forces the positions to be read now; a lazy query would read the same nodes
        // after the shot and find no difference.
        var before = ending.GetTransforms().Select(n => n!.Position).ToArray();

        g.Shoot();

        var want = posed.GetTransforms();
        var got = ending.GetTransforms();
        for (int i = 0; i < want.Length; i++)
        {
            float off = Vec3.Distance(want[i]!.Position, got[i]!.Position);
            Assert.True(off < 1e-3f, $"{(TransformID)i} of the ending rig is {off:0.0000} from the posed one");
        }
        // The pose differs from the one the ending rig had, so each joint above was carried over, not left alike.
        Assert.All(new[] { TransformID.Center, TransformID.LeftElbow, TransformID.RightElbow, TransformID.LeftKnee, TransformID.RightKnee, TransformID.LeftHand, TransformID.RightFoot },
            id => Assert.True(Vec3.Distance(before[(int)id], got[(int)id]!.Position) > 0.01f, $"{id} did not move"));
    }

    /// <summary>
    /// Each round takes one more handle off the shared spot, in pick order. With all six there the
    /// press picks 2; with the first moved away it picks 4; in the last round only the centre is
    /// left and it picks 6.
    /// </summary>
    [Fact]
    public void Overlapping_handles_select_in_the_fixed_order()
    {
        using var g = Posing();
        var input = g.Input;
        var handles = Handles(input);
        int[] expected = [2, 4, 5, 1, 3, 6];
        var spot = new Vec3(300, 300, 0);
        for (int first = 0; first < handles.Length; first++)
        {
            for (int i = 0; i < handles.Length; i++) handles[i].position = i >= first ? spot : new Vec3(-1000, -1000, 0);
            // The 3-4-5 offset puts the press 5 px from the shared position, so the order is
            // tested for a near hit and not just an exact one.
            input.SelectAt(spot + new Vec3(3, 4, 0));
            Assert.Equal(expected[first], input.MoveTarget);
        }
    }

    /// <summary>
    /// The radius is 60 px at a width of 1080 and grows in proportion: 1440 / 1080 * 60 = 80.
    /// </summary>
    [Theory]
    [InlineData(1080, 60f)]
    [InlineData(1440, 80f)]
    public void The_grab_radius_scales_with_the_screen_and_its_edge_does_not_count(int width, float range)
    {
        using var g = Posing(width: width, height: width * 16 / 9);
        var input = g.Input;
        Assert.Equal(range, input.CONTROLL_RANGE, 4);
        // The other handles are parked far out of range, so the centre is the only one a press can
        // take.
        foreach (var h in Handles(input)) h.position = new Vec3(-5000, -5000, 0);
        input.centerController!.position = new Vec3(500, 500, 0);
        // Measured from where the centre's face is drawn.
        var off = input.FaceOffset(ControllTarget.Center);
        // A press at exactly the radius must pick nothing, while one 0.01 px closer picks the
        // centre. The miss goes first, while nothing is selected yet, so the 0 cannot be confused
        // with the later pick.
        input.SelectAt(new Vec3(500 + off.X + range, 500 + off.Y, 0));
        Assert.Equal(0, input.MoveTarget);
        input.SelectAt(new Vec3(500 + off.X + range - 0.01f, 500 + off.Y, 0));
        Assert.Equal(6, input.MoveTarget);
    }

    /// <summary>Offsets are in the 1080-wide reference layout and scaled to the play area, so a row holds at every size.</summary>
    [Theory]
    [InlineData(1080, 0f, 0f, 1f)]
    [InlineData(1080, 30f, 0f, 0.75f)]
    [InlineData(1080, 0f, 30f, 0.75f)]
    [InlineData(1080, 5f, 5f, 1f)]
    [InlineData(1080, 55f, 55f, 0f)]
    [InlineData(540, 30f, 0f, 0.75f)]
    [InlineData(540, 6f, 6f, 0.98f)]
    [InlineData(270, 0f, 30f, 0.75f)]
    [InlineData(270, 55f, 55f, 0f)]
    [InlineData(1440, 30f, 30f, 0.5f)]
    public void The_gauge_scores_distances_in_the_reference_layout(int width, float centreOff, float othersOff, float gauge)
    {
        // The rows agree with a score split half to the centre and half to the other five, each
        // half falling evenly from full at 5 units to nothing at 55. At 30 units a half loses
        // 25/50 of itself, so one half off gives 0.75 and both give 0.5; at 6 units both lose
        // 1/50, giving 0.98.
        using var g = Posing(width: width, height: width * 16 / 9);
        var i = g.Input;
        // Pixels per reference unit: at a width of 540 it is 0.5, so an offset of 30 becomes 15 px
        // and must score the same as 30 px at 1080.
        float ww = width / 1080f;
        (ScreenRect goal, ScreenRect handle)[] pairs = [(i.centerGoal!, i.centerController!), (i.headGoal!, i.headController!), (i.lHandGoal!, i.lHandController!),
            (i.rHandGoal!, i.rHandController!), (i.lLegGoal!, i.lLegController!), (i.rLegGoal!, i.rLegController!)];
        for (int k = 0; k < pairs.Length; k++)
        {
            pairs[k].handle.position = new Vec3((50 + 50 * k) * ww, 400 * ww, 0);
            pairs[k].goal.position = pairs[k].handle.position + new Vec3(0, (k == 0 ? centreOff : othersOff) * ww, 0);
        }
        // Called directly, without running a frame, so the positions set above are the ones
        // scored.
        i.UpdateGauge();
        Assert.Equal(gauge, GameStatus.gauge, 5);
    }

    /// <summary>
    /// If each frame covers a share k of the way left, two frames cover k + k(1 - k), which is 2 -
    /// k times the first. A ratio of 1.5 at 120 frames a second means k = 0.5; a ratio of 1 at 60
    /// and 30 means the first frame already went the whole way, and a longer frame does not
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(1f / 120f, 1.5f)]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 30f, 1f)]
    public void The_centre_drag_covers_a_share_of_the_way_set_by_the_frame_time(float frameSeconds, float secondOverFirst)
    {
        using var g = Posing(frameSeconds);
        var rig = g.Input.PlayerController!.Node;
        var c = g.Input.centerController!.position;
        g.Host.Pointer.Press(new Vec2(c.X, c.Y));
        g.Frames(1);
        // Taken after the press frame, so only movement caused by the drag is measured.
        var r0 = rig.Position;
        g.Host.Pointer.MoveTo(new Vec2(c.X + 120, c.Y), 1);
        g.Frames(1);
        float first = rig.Position.X - r0.X;
        // The pointer stays still for the second frame, so whatever the rig adds is the rest of
        // the same way.
        g.Host.Pointer.Hold(1);
        g.Frames(1);
        float both = rig.Position.X - r0.X;
        // Keeps the ratio below from being computed on a movement close to zero.
        Assert.True(MathF.Abs(first) > 0.05f);
        Assert.Equal(secondOverFirst, both / first, 3);
    }

    [Fact]
    public void Bend_hints_sit_ten_units_along_world_up_from_each_limb_s_midpoint()
    {
        using var g = Posing();
        var p = g.Input.PlayerController!;
        var facing = p._GrandRoot!.Forward;
        // Right hand and left foot to the front, the left hand and right foot behind.
        p.rightHand!.SetControllerPosition(p.rightHand.root!.Position + facing * 0.3f + new Vec3(0, -0.3f, 0));
        // Targets are set relative to each limb's own root, so the pose does not depend on where
        // the body stands.
        p.leftLeg!.SetControllerPosition(p.leftLeg.root!.Position + facing * 0.4f + new Vec3(0, -0.5f, 0));
        p.leftHand!.SetControllerPosition(p.leftHand.root!.Position - facing * 0.2f + new Vec3(0, -0.4f, 0));
        p.rightLeg!.SetControllerPosition(p.rightLeg.root!.Position - facing * 0.3f + new Vec3(0, -0.6f, 0));
        // The rig needs frames to run before the limb ends and hints reflect the new targets.
        g.Frames(2);
        (HumanIK limb, float sign)[] rows = [(p.rightHand, -10f), (p.leftHand!, 10f), (p.leftLeg, 10f), (p.rightLeg!, -10f)];
        foreach (var (limb, sign) in rows)
        {
            // The midpoint from the limb's two ends, not through the rig's own helper that places the hint.
            var mid = (limb.part!.Position + limb.root!.Position) * 0.5f;
            var hint = limb.joint!.Position;
            // In this pose the hint lies below the midpoint for the right hand and foot and above
            // it for the left ones. X and Z must match, so the offset is purely vertical.
            Assert.Equal(sign, hint.Y - mid.Y, 3);
            Assert.Equal(mid.X, hint.X, 3);
            Assert.Equal(mid.Z, hint.Z, 3);
        }
    }

    /// <summary>
    /// Puts each of the 15 pairs on one spot, with the other four out of the way, and requires the
    /// pick to be the later sibling. Reordering the handles in the scene without changing the pick
    /// order, or the reverse, breaks this.
    /// </summary>
    [Fact]
    public void Overlapping_handles_show_on_top_the_one_a_press_picks()
    {
        using var g = Posing();
        var input = g.Input;
        // Canvas elements draw in hierarchy order: a later sibling is drawn over an earlier one.
        var drawn = input.ControllerParent!.Children.Select(n => n.GetComponent<ScreenRect>()!).ToList();
        var handles = Handles(input);
        Assert.Equal(handles.Length, drawn.Count);
        var spot = new Vec3(400, 400, 0);
        for (int lower = 0; lower < drawn.Count; lower++)
            for (int upper = lower + 1; upper < drawn.Count; upper++)
            {
                foreach (var h in handles) h.position = new Vec3(-1000, -1000, 0);
                drawn[lower].position = spot;
                drawn[upper].position = spot;
                input.SelectAt(spot);
                // Turns the part number back into a handle through the pick order: 5 is at index
                // 2, which is the head in Handles. If nothing was picked, IndexOf gives -1 and the
                // lookup throws.
                Assert.Equal(drawn[upper], handles[Array.IndexOf([2, 4, 5, 1, 3, 6], input.MoveTarget)]);
            }
    }

    [Theory]
    [InlineData("TestSuccess", false)]
    [InlineData("Stage1", true)]
    [InlineData("Stage3", true)]
    public void Handles_first_show_on_the_solved_body(string stage, bool shipped)
    {
        using var g = new GameHarness(shipped ? null : [stage], 540, 960, shippedStages: shipped);
        // Stage numbers in names start at 1 and indices at 0, so "Stage3" starts index 2.
        g.Start(shipped ? int.Parse(stage[5..], System.Globalization.CultureInfo.InvariantCulture) - 1 : 0);
        var input = g.Input;
        // Stops at the first frame with control, without the settling frames Posing adds, because
        // those first frames are what is examined.
        g.RunUntil(() => GameStatus.isCtrl);
        int shownFrames = 0;
        for (int f = 0; f < 5; f++)
        {
            if (input.ControllerParent!.ActiveInHierarchy)
            {
                shownFrames++;
                var cam = g.World.MainCamera!;
                var p = input.PlayerController!;
                (ScreenRect Handle, SceneNode Part)[] pairs =
                [
                    (input.lHandController!, p.leftHand!.part!), (input.rHandController!, p.rightHand!.part!),
                    (input.lLegController!, p.leftLeg!.part!), (input.rLegController!, p.rightLeg!.part!),
                    (input.headController!, p.headControll!), (input.centerController!, p.spineControll!),
                ];
                foreach (var (handle, part) in pairs)
                {
                    var want = cam.WorldToCanvasPoint(part.Position);
                    Assert.True(Vec3.Distance(want, handle.position) < 1f, $"frame {f} of posing: {handle.Node.Name} drawn at {handle.position}, its part is at {want}");
                }
            }
            g.Frames(1);
        }
        // Frames with the handles hidden are skipped above, so this stops the test passing with
        // nothing checked. One hidden frame in five is allowed.
        Assert.True(shownFrames >= 4);
    }
}
