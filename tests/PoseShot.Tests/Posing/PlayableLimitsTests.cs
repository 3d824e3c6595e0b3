using System.Text;
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>
/// The player can never lose the character: no drag, however far, fast or wherever it ends, leaves a handle outside
/// the screen, and the body centre keeps the feet between the floor and a body height above it. The reset puts back
/// the pose posing began with.
/// </summary>
[Collection("Serial")]
public class PlayableLimitsTests
{
    static readonly string[] s_parts = ["center", "head", "rHand", "lHand", "rLeg", "lLeg"];

    // Far outside the screen in every direction, and beyond its corners.
    static readonly Vec2[] s_far =
    [
        new(6000, 0.5f), new(-6000, 0.5f), new(0.5f, 6000), new(0.5f, -6000),
        new(6000, 6000), new(-6000, -6000), new(6000, -6000), new(-6000, 6000),
    ];

    static ScreenRect Handle(InputController i, string part) => part switch
    {
        "center" => i.centerController!, "head" => i.headController!, "rHand" => i.rHandController!,
        "lHand" => i.lHandController!, "rLeg" => i.rLegController!, _ => i.lLegController!,
    };

    static Vec2 At(ScreenRect r) => new(r.position.X, r.position.Y);

    static float LowerFoot() => MathF.Min(Player.prefab!.GetComponent<HumanIKController>()!.leftLeg!.controllTarget!.Position.Y,
        Player.prefab!.GetComponent<HumanIKController>()!.rightLeg!.controllTarget!.Position.Y);

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(0, 960, 540)]
    [InlineData(1, 540, 960)]
    [InlineData(2, 540, 960)]
    [InlineData(3, 768, 1024)]
    [InlineData(4, 540, 960)]
    [InlineData(5, 540, 960)]
    [InlineData(6, 540, 960)]
    [InlineData(7, 540, 960)]
    public void Dragging_every_handle_far_past_every_edge_leaves_all_six_on_screen_and_the_feet_near_the_floor(int stage, int w, int h)
    {
        using var g = new GameHarness(shippedStages: true, width: w, height: h);
        g.Start(stage);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var screen = g.World.Screen;
        float floor = LowerFoot();
        float bodyHeight = input.PlayerController!.headControll!.Position.Y - floor;
        var start = s_parts.Select(p => At(Handle(input, p))).ToArray();
        // A handle's centre stays a handle's radius (39 px at 1080 wide) inside every edge.
        float inset = 39f * GameStatus.ww - 1f;
        var faults = new StringBuilder();

        foreach (var part in s_parts)
            foreach (var far in s_far)
            {
                var from = At(Handle(input, part));
                float lowBefore = LowerFoot();
                // A fast drag: out in one frame, held there, released out there.
                g.Host.Pointer.Press(from).MoveTo(far, 1).Hold(20).Release().Idle(3);
                g.Host.RunFrames(2);
                // Handles on top of one another: the press picks the first in grab order, not always the one aimed at.
                bool centre = input.MoveTarget == (int)ControllTarget.Center;
                g.Host.RunFrames(24);
                foreach (var other in s_parts)
                {
                    var p = At(Handle(input, other));
                    if (p.X < inset || p.Y < inset || p.X > screen.Width - inset || p.Y > screen.Height - inset)
                        faults.AppendLine($"after dragging {part} to {far}: {other} at ({p.X:0.0}, {p.Y:0.0})");
                }
                float low = LowerFoot();
                // The centre carries no foot below the floor (one a leg drag put there goes no lower) nor a body height above it.
                if (centre && (low < MathF.Min(floor, lowBefore) - 1e-3f || low > floor + bodyHeight + 1e-3f))
                    faults.AppendLine($"after dragging the centre (aiming at {part}) to {far}: lower foot at {low:0.000}, floor {floor:0.000}");
            }
        Assert.True(faults.Length == 0, $"play area {screen.Width}x{screen.Height}:\n{faults}");

        // R puts the start pose back.
        g.Host.Pointer.Key(Key.R);
        g.Frames(3);
        for (int i = 0; i < s_parts.Length; i++)
            Assert.True(Vector2.Distance(start[i], At(Handle(input, s_parts[i]))) < 0.5f, $"{s_parts[i]} at {At(Handle(input, s_parts[i]))}, started at {start[i]}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_centre_drag_along_an_edge_slides_the_body_along_it_instead_of_sticking(int stage)
    {
        using var g = new GameHarness(shippedStages: true, width: 540, height: 960);
        g.Start(stage);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var from = At(input.centerController!);
        // Up against the top-left corner, then along the top edge and on past the right edge of the screen.
        g.Host.Pointer.Press(from).MoveTo(new Vec2(-300, -300), 1).Hold(3);
        for (int s = 1; s <= 10; s++) g.Host.Pointer.MoveTo(new Vec2(-300 + 1200 * s / 10, -300), 1).Hold(2);
        g.Host.Pointer.Release().Idle(2);
        g.Host.RunFrames(40);
        float margin = 40f * GameStatus.ww;
        float right = s_parts.Max(p => At(Handle(input, p)).X);
        Assert.InRange(right, g.World.Screen.Width - margin - 4f, g.World.Screen.Width - margin + 0.5f);
        // It went up as well, as far as the top edge or a body height above the floor allow.
        Assert.True(At(input.centerController!).Y < from.Y - 50f);
    }

    [Fact]
    public void The_reset_button_and_R_restore_the_start_pose_and_its_gauge_only_while_posing()
    {
        using var g = new GameHarness(shippedStages: true, width: 540, height: 960);
        g.Start(0);
        var input = g.Input;
        var ui = g.Ui;
        var button = g.World.Components.OfType<UIButton>().Single(b => b.method == "ResetPose");

        // During the opening: neither the button nor the key.
        g.Frames(5);
        Assert.False(button.Node.ActiveInHierarchy);
        g.Host.Pointer.Key(Key.R);
        g.Frames(2);

        g.UntilPosing();
        g.Frames(2);
        Assert.True(button.Node.ActiveInHierarchy);
        var startCentre = At(input.centerController!);
        // The start pose's gauge: a one-frame hold on the centre scores it.
        g.Host.Pointer.Press(startCentre).Hold(1).Release().Idle(1);
        g.Host.RunFrames(4);
        float startGauge = GameStatus.gauge;

        // Drag the centre and a hand away, then press the button in the corner.
        g.Host.Pointer.Press(startCentre).MoveTo(startCentre + new Vec2(60, 40), 5).Hold(5).Release().Idle(2);
        g.Host.RunFrames(14);
        var hand = At(input.rHandController!);
        g.Host.Pointer.Press(hand).MoveTo(hand + new Vec2(-50, -120), 5).Hold(5).Release().Idle(2);
        g.Host.RunFrames(14);
        Assert.True(Vector2.Distance(startCentre, At(input.centerController!)) > 20f);
        Assert.NotEqual(startGauge, GameStatus.gauge);

        var corner = button.rectTransform.position;
        g.Host.Pointer.Tap(new Vec2(corner.X, corner.Y)).Idle(2);
        g.Host.RunFrames(4);
        Assert.True(Vector2.Distance(startCentre, At(input.centerController!)) < 0.5f);
        Assert.Equal(startGauge, GameStatus.gauge, 4);

        // After the shot: the button hides, R does nothing.
        GameStatus.gauge = 1f;
        ui.Play();
        g.Shoot();
        g.Frames(1);
        Assert.False(button.Node.ActiveInHierarchy);
        var rig = input.PlayerController!.Node;
        var before = rig.Position;
        input.ResetPose();
        g.Host.Pointer.Key(Key.R);
        g.Frames(2);
        Assert.Equal(1f, GameStatus.gauge);
        Assert.Equal(before, rig.Position);
    }
}
