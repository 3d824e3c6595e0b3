using System.Text;
using System.Text.Json.Nodes;
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>
/// Where posing stops: each screen edge holds every kind of drag a handle's radius inside it, the centre crouches
/// no lower than a tenth of the body height above the floor and takes a raised foot down with it, RESET puts the
/// bends back as posing began, and the handles and markers show only while posing. The stage is the plain test
/// fixture, its camera placed per case so the edge a case pushes against is within the body's reach.
/// </summary>
[Collection("Serial")]
public class PosingBoundsTests
{
    const float EdgeMargin = 40f;

    public enum Edge { Left, Right, Top, Bottom }

    public enum Drag { Hand, Foot, Centre, Head, Lean }

    static Vec2 At(ScreenRect r) => new(r.position.X, r.position.Y);

    static ScreenRect[] Handles(InputController i) =>
        [i.rHandController!, i.lHandController!, i.rLegController!, i.lLegController!, i.headController!, i.centerController!];

    static Vec2 Outward(Edge e) => e switch
    {
        Edge.Left => new(-1, 0), Edge.Right => new(1, 0), Edge.Top => new(0, -1), _ => new(0, 1),
    };

    /// <summary>A test stage with its camera at <paramref name="camera"/>, turned <paramref name="yaw"/> degrees about the up axis.</summary>
    static GameHarness Stage(Vec3 camera, float yaw = 0f, string from = "TestSuccess", Vec3? character = null)
    {
        var g = new GameHarness(["TestFramed"], 1080, 1920);
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Scenes", "Stages", from + ".scene.json")))!;
        var root = scene["nodes"]![0]!;
        root["name"] = "TestFramed";
        foreach (var child in root["children"]!.AsArray())
            if ((string?)child!["id"] == "Camera")
            {
                child["position"] = new JsonArray(camera.X, camera.Y, camera.Z);
                child["rotation"] = new JsonArray(0f, yaw, 0f);
            }
            else if (character is { } at && (string?)child["id"] is "OPED" or "ctrl")
                child["position"] = new JsonArray(at.X, at.Y, at.Z);
        g.WriteAsset("Scenes/Stages/TestFramed.scene.json", scene.ToJsonString());
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        return g;
    }

    /// <summary>A slow drag of the handle now at <paramref name="from"/> to <paramref name="to"/>, checking the play area on every frame.</summary>
    static void SlowDrag(GameHarness g, Vec2 from, Vec2 to, StringBuilder faults, string what, int frames = 60)
    {
        var p = g.Host.Pointer;
        p.Press(from).Hold(1);
        for (int f = 1; f <= frames; f++) p.MoveTo(from + (to - from) * (f / (float)frames), 1);
        p.Hold(10).Release().Idle(2);
        for (int f = 0; f < frames + 14; f++)
        {
            g.Frames(1);
            CheckInside(g, faults, $"{what}, frame {f}");
        }
    }

    static void CheckInside(GameHarness g, StringBuilder faults, string when)
    {
        var s = g.World.Screen;
        float m = EdgeMargin * GameStatus.ww - 0.5f;
        foreach (var h in Handles(g.Input))
        {
            var p = At(h);
            if (p.X < m || p.Y < m || p.X > s.Width - m || p.Y > s.Height - m)
                faults.AppendLine($"{when}: {h.Node.Name} at ({p.X:0.0}, {p.Y:0.0})");
        }
    }

    /// <summary>How far inside the margin on <paramref name="edge"/> a handle is, in pixels (0 on the margin's line).</summary>
    static float FromMargin(GameHarness g, ScreenRect h, Edge edge)
    {
        var s = g.World.Screen;
        float m = EdgeMargin * GameStatus.ww;
        var p = At(h);
        return edge switch
        {
            Edge.Left => p.X - m, Edge.Right => s.Width - m - p.X, Edge.Top => p.Y - m, _ => s.Height - m - p.Y,
        };
    }

    // The camera for each case: near enough that the body, moved to that edge, can reach it with a hand or a foot;
    // for a head bent sideways, where the head meets the edge while the shoulders are still inside.
    static Vec3 CameraFor(Edge edge, Drag drag) => (edge, drag) switch
    {
        (Edge.Left or Edge.Right, Drag.Head) => new(0f, 1.0f, -3.4f),
        (Edge.Left or Edge.Right, _) => new(0f, 1.0f, -3.0f),
        (Edge.Top, _) => new(0f, 0.9f, -3.0f),
        _ => new(0f, 1.05f, -3.0f),
    };

    /// <summary>
    /// Each edge holds each kind of drag: first the centre is pulled far past it (the body slides up to it), then
    /// the hand or foot nearest that edge, or the head's bend, is pulled slowly on past it. No handle leaves the play
    /// area on any frame; where the body can reach, the dragged handle ends on the margin's line, not short of it.
    /// </summary>
    [Theory]
    [InlineData(Edge.Left, Drag.Centre, true)]
    [InlineData(Edge.Right, Drag.Centre, true)]
    [InlineData(Edge.Top, Drag.Centre, true)]
    [InlineData(Edge.Bottom, Drag.Centre, false)]
    [InlineData(Edge.Left, Drag.Hand, true)]
    [InlineData(Edge.Right, Drag.Hand, true)]
    [InlineData(Edge.Top, Drag.Hand, true)]
    [InlineData(Edge.Bottom, Drag.Hand, false)]
    [InlineData(Edge.Left, Drag.Foot, true)]
    [InlineData(Edge.Right, Drag.Foot, true)]
    [InlineData(Edge.Top, Drag.Foot, false)]
    [InlineData(Edge.Bottom, Drag.Foot, true)]
    [InlineData(Edge.Left, Drag.Head, true)]
    [InlineData(Edge.Right, Drag.Head, true)]
    [InlineData(Edge.Top, Drag.Head, false)]
    [InlineData(Edge.Bottom, Drag.Head, false)]
    [InlineData(Edge.Left, Drag.Lean, false)]
    [InlineData(Edge.Right, Drag.Lean, false)]
    public void Every_edge_holds_every_drag_a_handle_s_radius_inside_it(Edge edge, Drag drag, bool reachesEdge)
    {
        using var g = Stage(CameraFor(edge, drag));
        var input = g.Input;
        var s = g.World.Screen;
        var outward = Outward(edge);
        var far = new Vec2(s.Width * 0.5f, s.Height * 0.5f) + outward * 4000f;
        var faults = new StringBuilder();

        var centre = At(input.centerController!);
        // A head bent sideways starts from the middle of the screen: at the edge its shoulders would meet it first
        // (a lean tries just that).
        if (drag != Drag.Head || edge is Edge.Top or Edge.Bottom)
            SlowDrag(g, centre, new Vec2(edge is Edge.Left or Edge.Right ? far.X : centre.X, edge is Edge.Top or Edge.Bottom ? far.Y : centre.Y),
                faults, $"centre toward the {edge} edge", 40);

        ScreenRect moved = input.centerController!;
        if (drag != Drag.Centre)
        {
            moved = drag switch
            {
                Drag.Hand => Nearest(g, edge, input.lHandController!, input.rHandController!),
                Drag.Foot => Nearest(g, edge, input.lLegController!, input.rLegController!),
                _ => input.headController!,
            };
            var from = At(moved);
            // Up or down a limb is pulled out to its own side too, so its target never passes over its shoulder or hip.
            var side = edge is Edge.Top or Edge.Bottom && drag is Drag.Hand or Drag.Foot
                ? new Vec2(MathF.Sign(from.X - At(input.centerController!).X) * 250f, 0f) : Vector2.Zero;
            var to = from + side + outward * 4000f;
            // The head is bent over toward the edge: out sideways at the centre's height, or down and out past it. A lean
            // does so with the body already at the edge, where a shoulder, and the hand hanging from it, would pass it first.
            var c = At(input.centerController!);
            if (drag is Drag.Head or Drag.Lean)
                to = edge switch
                {
                    Edge.Left or Edge.Right => new Vec2(to.X, c.Y),
                    _ => new Vec2(c.X + 300f, to.Y),
                };
            SlowDrag(g, from, to, faults, $"{drag} toward the {edge} edge", drag is Drag.Head or Drag.Lean ? 90 : 60);
        }
        Assert.True(faults.Length == 0, $"{drag} against the {edge} edge, play area {s.Width}x{s.Height}:\n{faults}");

        if (reachesEdge)
        {
            // The centre moves the whole body: its outermost handle is the one that meets the edge.
            var meets = drag == Drag.Centre ? Handles(input).MinBy(h => FromMargin(g, h, edge))! : moved;
            float gap = FromMargin(g, meets, edge);
            Assert.True(gap is > -0.5f and < 4f, $"{meets.Node.Name} stopped {gap:0.0} px inside the {edge} edge's margin");
        }
    }

    static ScreenRect Nearest(GameHarness g, Edge edge, ScreenRect a, ScreenRect b) =>
        FromMargin(g, a, edge) <= FromMargin(g, b, edge) ? a : b;

    static readonly Vec3 s_plainCamera = new(0f, 1.0f, -5.2f);

    static float FootY(HumanIK leg) => leg.controllTarget!.Position.Y;

    // The second stage's opening leaves one foot higher than the other: the floor is the lower one's.
    [Theory]
    [InlineData("TestSuccess")]
    [InlineData("TestPosedOpening")]
    public void Pulled_down_the_centre_crouches_to_a_tenth_of_the_body_height_above_the_floor_and_no_lower(string stage)
    {
        using var g = Stage(s_plainCamera, from: stage);
        var input = g.Input;
        var rig = input.PlayerController!;
        float floor = MathF.Min(FootY(rig.leftLeg!), FootY(rig.rightLeg!));
        float bodyHeight = rig.headControll!.Position.Y - floor;
        float lowest = floor + 0.1f * bodyHeight;
        var knee = rig.leftLeg!.part!.Parent!;
        float legLength = Vec3.Distance(rig.leftLeg.root!.Position, knee.Position) + Vec3.Distance(knee.Position, rig.leftLeg.part.Position);
        if (stage != "TestSuccess") Assert.True(MathF.Abs(FootY(rig.leftLeg) - FootY(rig.rightLeg!)) > 0.02f, "the feet start level");
        var faults = new StringBuilder();

        var c = At(input.centerController!);
        SlowDrag(g, c, c + new Vec2(0f, 4000f), faults, "centre down", 40);
        Assert.True(faults.Length == 0, faults.ToString());

        float centre = rig.spineControll!.Position.Y;
        Assert.True(centre >= lowest - 1e-4f, $"the centre went down to {centre:0.0000}, below {lowest:0.0000} (floor {floor:0.0000})");
        Assert.True(centre < lowest + 0.01f, $"the centre stopped at {centre:0.0000}, short of the crouch at {lowest:0.0000}");
        foreach (var leg in new[] { rig.leftLeg, rig.rightLeg! })
        {
            Assert.Equal(floor, FootY(leg), 4);
            // The knees took the drop.
            Assert.True(Vec3.Distance(leg.root!.Position, leg.part!.Position) < legLength - 0.2f);
        }
    }

    [Fact]
    public void A_raised_foot_goes_down_with_the_centre_until_it_stands_on_the_floor()
    {
        using var g = Stage(s_plainCamera);
        var input = g.Input;
        var rig = input.PlayerController!;
        var raised = rig.leftLeg!;
        var standing = rig.rightLeg!;
        float floor = MathF.Min(FootY(raised), FootY(standing));
        var faults = new StringBuilder();

        // Lift one foot well off the floor, out to its side.
        var foot = At(input.lLegController!);
        var away = MathF.Sign(foot.X - At(input.centerController!).X);
        SlowDrag(g, foot, foot + new Vec2(away * 60f, -220f), faults, "left foot up", 30);
        float lifted = FootY(raised) - floor;
        Assert.True(lifted > 0.15f, $"the foot rose only {lifted:0.000}");

        // A short pull down: the lifted foot comes down by as much as the body, the standing one stays on the floor.
        float before = rig.spineControll!.Position.Y, footBefore = FootY(raised);
        var c = At(input.centerController!);
        SlowDrag(g, c, c + new Vec2(0f, 60f), faults, "centre a little down", 20);
        float drop = before - rig.spineControll.Position.Y;
        Assert.True(drop is > 0.02f && drop < lifted, $"the centre went down {drop:0.000}");
        Assert.Equal(drop, footBefore - FootY(raised), 3);
        Assert.Equal(floor, FootY(standing), 4);

        // All the way down: the lifted foot lands on the floor and stays there.
        c = At(input.centerController!);
        SlowDrag(g, c, c + new Vec2(0f, 4000f), faults, "centre down", 40);
        Assert.Equal(floor, FootY(raised), 4);
        Assert.Equal(floor, FootY(standing), 4);

        // Pulled up again, the body takes both feet up with it.
        before = rig.spineControll.Position.Y;
        c = At(input.centerController!);
        SlowDrag(g, c, c + new Vec2(0f, -80f), faults, "centre up", 20);
        float rise = rig.spineControll.Position.Y - before;
        Assert.True(rise > 0.02f, $"the centre rose {rise:0.000}");
        Assert.Equal(floor + rise, FootY(raised), 3);
        Assert.Equal(floor + rise, FootY(standing), 3);
        Assert.True(faults.Length == 0, faults.ToString());
    }

    static bool BendsUp(HumanIK limb) => limb.joint!.Position.Y > limb.GetLerpedPartToRootPosition(0.5f).Y;

    /// <summary>
    /// Seen from one side, a sideways drag takes a hand or foot across the frontal plane of its shoulder or hip, and
    /// its elbow or knee turns over. RESET then puts back the pose posing began with, each bend on the side it had:
    /// the side a limb in that plane last took is forgotten with the rest of the drag.
    /// </summary>
    [Theory]
    [InlineData("rHand", -1)]
    [InlineData("lHand", 1)]
    [InlineData("rLeg", -1)]
    [InlineData("lLeg", -1)]
    public void Reset_after_a_drag_that_turned_a_bend_over_puts_every_elbow_and_knee_back(string limbName, int way)
    {
        using var g = Stage(new(1.8f, 1.0f, -4.9f), -20f);
        var input = g.Input;
        var rig = input.PlayerController!;
        HumanIK[] limbs = [rig.leftHand!, rig.rightHand!, rig.leftLeg!, rig.rightLeg!];
        var (limb, handle) = limbName switch
        {
            "rHand" => (rig.rightHand!, input.rHandController!), "lHand" => (rig.leftHand!, input.lHandController!),
            "rLeg" => (rig.rightLeg!, input.rLegController!), _ => (rig.leftLeg!, input.lLegController!),
        };
        var sides = limbs.Select(BendsUp).ToArray();
        var joints = limbs.Select(l => l.part!.Parent!.Position).ToArray();
        var faults = new StringBuilder();

        var from = At(handle);
        SlowDrag(g, from, from + new Vec2(way * 260f, -40f), faults, $"{limbName} across", 40);
        Assert.True(BendsUp(limb) != sides[Array.IndexOf(limbs, limb)], $"dragging {limbName} did not turn its bend over");

        g.Host.Pointer.Key(Key.R);
        g.Frames(3);
        for (int i = 0; i < limbs.Length; i++)
        {
            var name = limbs[i].part!.Parent!.Name;
            Assert.True(BendsUp(limbs[i]) == sides[i], $"after RESET {name} bends the other way");
            float off = Vec3.Distance(joints[i], limbs[i].part!.Parent!.Position);
            Assert.True(off < 1e-3f, $"after RESET {name} is {off:0.0000} from where posing began");
        }
    }

    /// <summary>
    /// Each drag plane passes through its part wherever the character stands, upright and facing the camera: with the
    /// character placed away from the scene's origin (deeper, and aside), a short drag of each handle brings it under
    /// the pointer and moves its part across, not toward or away from the camera.
    /// </summary>
    [Theory]
    [InlineData("rHand", -50f, -60f)]
    [InlineData("lHand", 50f, -60f)]
    [InlineData("rLeg", -40f, -50f)]
    [InlineData("lLeg", 40f, -50f)]
    [InlineData("centre", 30f, -40f)]
    public void A_handle_follows_the_pointer_where_the_character_stands_off_the_origin(string part, float dx, float dy)
    {
        using var g = Stage(new(0.4f, 1.0f, -4.0f), character: new(0.4f, 0f, 1.5f));
        var input = g.Input;
        var handle = part switch
        {
            "rHand" => input.rHandController!, "lHand" => input.lHandController!, "rLeg" => input.rLegController!,
            "lLeg" => input.lLegController!, _ => input.centerController!,
        };
        var rig = input.PlayerController!;
        var moved = part switch
        {
            "rHand" => rig.rightHand!.controllTarget!, "lHand" => rig.leftHand!.controllTarget!, "rLeg" => rig.rightLeg!.controllTarget!,
            "lLeg" => rig.leftLeg!.controllTarget!, _ => rig.Node,
        };
        // The plane faces the camera: upright, across the line from the character to the camera.
        var toCamera = g.World.MainCamera!.Node.Position - rig.Node.Position;
        var facing = Vec3.Normalize(new Vec3(toCamera.X, 0f, toCamera.Z));
        var before = moved.Position;
        var from = At(handle);
        var to = from + new Vec2(dx, dy);
        var faults = new StringBuilder();
        SlowDrag(g, from, to, faults, $"{part} a little", 10);
        Assert.True(Vec2.Distance(At(handle), to) < 2f, $"{part} ended at {At(handle)}, the pointer at {to}");
        float depth = Vec3.Dot(moved.Position - before, facing);
        Assert.True(MathF.Abs(depth) < 1e-3f, $"the drag took {part} {depth:0.0000} toward the camera");
    }
}
