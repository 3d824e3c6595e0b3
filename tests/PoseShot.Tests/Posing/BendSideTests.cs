using System.Text;
using PoseShot.Game.Posing;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.UI;
using Xunit.Abstractions;

namespace PoseShot.Tests.Posing;

/// <summary>
/// Elbows and knees do not flicker: a slow drag of a hand or foot flips the bend side at most once, when it really
/// crosses its root's frontal plane. In the first stage the camera looks straight at that plane, so a drag moves the
/// limb along it and no flip is right. Elbow and knee jumps are counted for the record: a hand raised past its
/// shoulder still swings its elbow over once the bend hint leaves the limb's line.
/// </summary>
[Collection("Serial")]
public class BendSideTests(ITestOutputHelper output)
{
    static readonly string[] s_limbs = ["lHand", "rHand", "lLeg", "rLeg"];

    // Slow, straight drags from the handle: out to the side, up, down and across the body.
    static readonly Vec2[] s_paths = [new(160, 0), new(-160, 0), new(0, -160), new(0, 160)];

    const int DragFrames = 60;
    const float JumpLimit = 0.05f;

    static HumanIK Limb(HumanIKController p, string name) => name switch
    {
        "lHand" => p.leftHand!, "rHand" => p.rightHand!, "lLeg" => p.leftLeg!, _ => p.rightLeg!,
    };

    static ScreenRect Handle(InputController i, string name) => name switch
    {
        "lHand" => i.lHandController!, "rHand" => i.rHandController!, "lLeg" => i.lLegController!, _ => i.rLegController!,
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void A_slow_drag_of_each_hand_and_foot_flips_its_bend_at_most_once(int stage)
    {
        using var g = new GameHarness(shippedStages: true, width: 540, height: 960);
        g.Start(stage);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var rig = input.PlayerController!;
        var faults = new StringBuilder();
        int totalFlips = 0, totalJumps = 0;
        foreach (var name in s_limbs)
            foreach (var path in s_paths)
            {
                g.Host.Pointer.Key(Key.R);
                g.Frames(3);
                var limb = Limb(rig, name);
                var from = new Vec2(Handle(input, name).position.X, Handle(input, name).position.Y);
                g.Host.Pointer.Press(from).Hold(1);
                for (int f = 1; f <= DragFrames; f++) g.Host.Pointer.MoveTo(from + path * (f / (float)DragFrames), 1);
                g.Host.Pointer.Hold(5).Release().Idle(1);

                int flips = 0, jumps = 0;
                float worst = 0f;
                bool? above = null;
                Vec3? elbow = null;
                for (int f = 0; f < DragFrames + 8; f++)
                {
                    g.Frames(1);
                    bool a = limb.joint!.Position.Y > limb.GetLerpedPartToRootPosition(0.5f).Y;
                    if (above is bool was && was != a) flips++;
                    above = a;
                    var e = limb.part!.Parent!.Position;
                    if (elbow is Vec3 last)
                    {
                        float step = Vec3.Distance(last, e);
                        worst = MathF.Max(worst, step);
                        if (step > JumpLimit) jumps++;
                    }
                    elbow = e;
                }
                totalFlips += flips;
                totalJumps += jumps;
                if (flips > 1)
                    faults.AppendLine($"{name} dragged by {path}: {flips} flips, {jumps} jumps over {JumpLimit} (worst {worst:0.000})");
            }
        output.WriteLine($"stage {stage}: {totalFlips} flips, {totalJumps} jumps in {s_limbs.Length * s_paths.Length} drags");
        Assert.True(faults.Length == 0, $"stage {stage}:\n{faults}");
    }
}
