using System.Text;
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>
/// What the rig does under the player's drags: what is on screen in each phase of an attempt, where a head bend
/// aims the neck, a limb pulled past its reach, and RESET after a drag that turned an elbow or knee over.
/// </summary>
[Collection("Serial")]
public class PosingRigTests
{
    static Vec2 At(ScreenRect r) => new(r.position.X, r.position.Y);

    static GameHarness Posing()
    {
        var g = new GameHarness(["TestSuccess"], 1080, 1920);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        return g;
    }

    static ScreenRect[] HandlesAndMarkers(InputController i) =>
    [
        i.rHandController!, i.lHandController!, i.rLegController!, i.lLegController!, i.headController!, i.centerController!,
        i.rHandGoal!, i.lHandGoal!, i.rLegGoal!, i.lLegGoal!, i.headGoal!, i.centerGoal!,
    ];

    static string Shown(GameHarness g)
    {
        var reset = g.World.Components.OfType<UIButton>().Single(b => b.method == "ResetPose");
        var shown = HandlesAndMarkers(g.Input).Where(r => r.Node.ActiveInHierarchy).Select(r => r.Node.Name).ToList();
        if (reset.Node.ActiveInHierarchy) shown.Add(reset.Node.Name);
        return string.Join(", ", shown);
    }

    [Fact]
    public void Handles_markers_and_reset_show_only_while_posing()
    {
        using var g = new GameHarness(["TestSuccess"], 1080, 1920);
        g.Start(0);
        int opening = 0;
        while (!GameStatus.isCtrl)
        {
            g.Frames(1);
            var shown = Shown(g);
            Assert.True(shown.Length == 0, $"frame {opening} of the opening shows {shown}");
            Assert.True(++opening < 600, "posing never began");
        }
        Assert.True(opening > 5, "the opening was too short to look at");

        g.Frames(2);
        var all = HandlesAndMarkers(g.Input);
        Assert.All(all, r => Assert.True(r.Node.ActiveInHierarchy, $"{r.Node.Name} is hidden while posing"));

        g.Shoot();
        // The ending, the verdict and the result caption: nothing to drag and nothing to aim at.
        for (int f = 0; f < 120; f++)
        {
            var shown = Shown(g);
            Assert.True(shown.Length == 0, $"frame {f} after the shot shows {shown}");
            g.Frames(1);
        }
    }

    /// <summary>
    /// The key ring and the bar on the edge a drag is held at go with the handles: shot while an arrow key holds the
    /// body against an edge, neither is left on screen.
    /// </summary>
    [Fact]
    public void The_key_ring_and_the_edge_bar_go_with_the_handles_at_the_shot()
    {
        using var g = Posing();
        var ring = g.World.Components.OfType<UIImage>().First(i => i.Node.Name == "KeyFocus").Node;
        var bar = g.World.Components.OfType<UIImage>().First(i => i.Node.Name == "EdgeMarker").Node;
        var input = g.Input;
        // Tab goes round the handles to the centre's, the last.
        for (int i = 0; i < 6; i++)
        {
            g.Host.Pointer.Key(Key.Tab);
            g.Frames(2);
        }
        Assert.Equal(ControllTarget.Center, input.KeySelected);
        g.Host.Pointer.HoldKey(Key.Left, 400);
        int held = g.RunUntil(() => bar.ActiveInHierarchy, 300);
        Assert.True(ring.ActiveInHierarchy, "the key ring is not shown on the picked handle");
        g.Frames(5);

        g.Shoot();
        for (int f = 0; f < 60; f++)
        {
            g.Frames(1);
            Assert.False(ring.ActiveInHierarchy, $"frame {f} after the shot shows the key ring");
            Assert.False(bar.ActiveInHierarchy, $"frame {f} after the shot shows the edge bar (held after {held} frames)");
        }
    }

    /// <summary>
    /// The head bend turns the spine toward the pointer and the neck on along it: the neck points from the spine out
    /// through itself, keeps facing the way the body faces, and the head stands beyond it.
    /// </summary>
    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(90f, 80f)]
    [InlineData(-70f, -30f)]
    public void A_head_bend_aims_the_neck_on_from_the_spine_and_keeps_the_face_with_the_body(float dx, float dy)
    {
        using var g = Posing();
        var input = g.Input;
        var body = input.PlayerController!.body!;
        var from = At(input.headController!);
        var to = from + new Vec2(dx, dy);
        g.Host.Pointer.Press(from).Hold(1).MoveTo(to, 8).Hold(10).Release().Idle(2);
        g.Frames(22);

        Assert.True(Vec2.Distance(At(input.headController!), to) < Vec2.Distance(from, to) - 20f, "the head did not follow the pointer");
        var spine = body.spine!;
        var neck = body.neck!;
        var head = body.head!;
        var along = Vec3.Normalize(neck.Position - spine.Position);
        Assert.True(Vec3.Dot(neck.Forward, along) > 0.999f, $"the neck points {neck.Forward}, the spine runs {along}");
        Assert.True(Vec3.Dot(neck.Up, spine.Forward) > 0.999f, $"the neck's up {neck.Up} is not the body's facing {spine.Forward}");
        var onward = head.Position - neck.Position;
        Assert.True(Vec3.Dot(onward, along) > 0.99f * onward.Length(), $"the head stands {onward} from the neck, not on along {along}");
    }

    public static TheoryData<string, float, float> FarDrags => new()
    {
        { "rHand", -4000f, 0f }, { "rHand", 0f, -4000f }, { "lHand", 4000f, 300f },
        { "rLeg", -4000f, 200f }, { "lLeg", 4000f, -300f },
    };

    /// <summary>A hand or foot pulled past its reach stretches out straight, at full length, pointing at its target.</summary>
    [Theory]
    [MemberData(nameof(FarDrags))]
    public void A_limb_pulled_past_its_reach_points_straight_at_its_target_at_full_length(string limbName, float dx, float dy)
    {
        using var g = Posing();
        var input = g.Input;
        var rig = input.PlayerController!;
        var (limb, handle) = limbName switch
        {
            "rHand" => (rig.rightHand!, input.rHandController!), "lHand" => (rig.leftHand!, input.lHandController!),
            "rLeg" => (rig.rightLeg!, input.rLegController!), _ => (rig.leftLeg!, input.lLegController!),
        };
        var root = limb.root!;
        var mid = limb.part!.Parent!;
        var tip = limb.part;
        float upper = Vec3.Distance(root.Position, mid.Position), lower = Vec3.Distance(mid.Position, tip.Position);

        var from = At(handle);
        g.Host.Pointer.Press(from).Hold(1).MoveTo(from + new Vec2(dx, dy), 10).Hold(10);
        g.Frames(16);
        var target = limb.controllTarget!.Position;
        float reach = Vec3.Distance(root.Position, target);
        Assert.True(reach > upper + lower + 0.05f, $"the target is {reach:0.000} from the root, within the limb's {upper + lower:0.000}");

        var dir = Vec3.Normalize(target - root.Position);
        float midOff = Vec3.Distance(mid.Position, root.Position + dir * upper);
        float tipOff = Vec3.Distance(tip.Position, root.Position + dir * (upper + lower));
        Assert.True(midOff < 1e-3f, $"{mid.Name} is {midOff:0.0000} off the line to the target");
        Assert.True(tipOff < 1e-3f, $"{tip.Name} is {tipOff:0.0000} from the end of the stretched limb");
        g.Host.Pointer.Release();
        g.Frames(2);
    }

    /// <summary>
    /// A face drawn apart from its part (handles that start on one another) is taken where it is drawn: held still
    /// there, the pointer brings the part over gradually as the face settles back onto it, with no jump.
    /// </summary>
    // Crane starts with a foot's face drawn apart from it and free to move (elsewhere such parts are at full stretch).
    [Theory]
    [InlineData("Crane")]
    public void A_face_drawn_apart_takes_its_part_without_a_jump(string stage)
    {
        ControllTarget[] all = [ControllTarget.RightHand, ControllTarget.LeftHand, ControllTarget.RightLeg, ControllTarget.LeftLeg, ControllTarget.Head];
        int tried = 0;
        foreach (var taken in all)
        {
            using var g = new GameHarness([stage], 540, 960, shippedStages: true);
            g.Start(0);
            g.UntilPosing();
            g.Frames(2);
            var input = g.Input;
            float apart = input.FaceOffset(taken).Length();
            if (apart < 6f) continue;
            ScreenRect handle = taken switch
            {
                ControllTarget.RightHand => input.rHandController!, ControllTarget.LeftHand => input.lHandController!,
                ControllTarget.RightLeg => input.rLegController!, ControllTarget.LeftLeg => input.lLegController!,
                _ => input.headController!,
            };
            var face = input.FacePosition(taken);
            g.Host.Pointer.Press(face).Hold(20);
            var last = At(handle);
            float worst = 0f;
            for (int f = 0; f < 20; f++)
            {
                g.Frames(1);
                worst = MathF.Max(worst, Vec2.Distance(last, At(handle)));
                last = At(handle);
            }
            Assert.Equal((int)taken, input.MoveTarget);
            // A part already at the end of its reach cannot come over at all: nothing to see there.
            if (Vec2.Distance(At(handle), face) > 0.5f * apart) continue;
            tried++;
            Assert.True(worst < 0.5f * apart, $"{stage}: {taken}'s part jumped {worst:0.0} px in one frame toward a face {apart:0.0} px off it");
        }
        Assert.True(tried > 0, $"{stage} starts with no face drawn apart from a part that can move");
    }

    /// <summary>
    /// In a small play area a handle's face is drawn larger so it stays legible, and it is grabbed as far out as it
    /// is drawn: within the grown radius a press takes it, just beyond it nothing.
    /// </summary>
    [Fact]
    public void A_face_grown_to_stay_legible_is_grabbed_as_far_out_as_it_is_drawn()
    {
        using var g = new GameHarness(["TestSuccess"], 270, 480);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        float grown = MathF.Abs(HandleStyle.FaceOf(input.centerController!.Node).LocalScale.X);
        Assert.True(grown > 1.3f, $"the centre's face is drawn only {grown:0.00} times its size");
        foreach (var h in new[] { input.rHandController!, input.lHandController!, input.rLegController!, input.lLegController!, input.headController! })
            h.position = new Vec3(-5000, -5000, 0);
        var at = input.FacePosition(ControllTarget.Center);
        float range = input.CONTROLL_RANGE * grown;

        // A press that takes nothing leaves the selection as it was, so the miss comes first.
        Assert.Equal(0, input.MoveTarget);
        input.SelectAt(new Vec3(at.X, at.Y + range + 0.5f, 0));
        Assert.Equal(0, input.MoveTarget);
        input.SelectAt(new Vec3(at.X + range * 0.5f * (1f + 1f / grown), at.Y, 0));
        Assert.Equal((int)ControllTarget.Center, input.MoveTarget);
    }
}
