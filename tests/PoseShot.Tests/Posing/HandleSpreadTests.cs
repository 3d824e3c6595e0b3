/*
 * Runs shipped stages in a GameHarness and compares where the handles' faces are drawn with where
 * the handles stand on the body. The first test scores both layouts with the same overlap measure,
 * passing in the positions as a function, so the two sums can be compared directly. The second
 * queues a pointer gesture, then runs frames to play it. Both wait for posing before they read the
 * InputController.
 */
using PoseShot.Game.Posing;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>Handles that start on one another or on another's ring are drawn apart; the handles themselves, and the gauge, stay on the body.</summary>
[Collection("Serial")]
public class HandleSpreadTests
{
    /// <summary>
    /// The order matters only when two faces are equally far from their parts: OrderByDescending is
    /// stable, so the earlier entry is then the one taken.
    /// </summary>
    static readonly ControllTarget[] All =
        [ControllTarget.RightHand, ControllTarget.LeftHand, ControllTarget.RightLeg, ControllTarget.LeftLeg, ControllTarget.Head, ControllTarget.Center];

    static ScreenRect HandleOf(InputController i, ControllTarget t) => t switch
    {
        ControllTarget.LeftHand => i.lHandController!, ControllTarget.RightHand => i.rHandController!,
        ControllTarget.LeftLeg => i.lLegController!, ControllTarget.RightLeg => i.rLegController!,
        ControllTarget.Head => i.headController!, _ => i.centerController!,
    };

    static ScreenRect GoalOf(InputController i, ControllTarget t) => t switch
    {
        ControllTarget.LeftHand => i.lHandGoal!, ControllTarget.RightHand => i.rHandGoal!,
        ControllTarget.LeftLeg => i.lLegGoal!, ControllTarget.RightLeg => i.rLegGoal!,
        ControllTarget.Head => i.headGoal!, _ => i.centerGoal!,
    };

    /// <summary>How much the faces cover one another and the other handles' rings: the sum of the depths of the overlaps.</summary>
    static float Covering(InputController i, Func<ControllTarget, Vec2> at)
    {
        // The centre's handle and goal give the radii for all six, so the sum treats every face
        // and every ring as one size.
        float r = HandleOf(i, ControllTarget.Center).ScreenSize.X * 0.5f;
        float ring = GoalOf(i, ControllTarget.Center).ScreenSize.X * 0.5f;
        float sum = 0f;
        foreach (var a in All)
            foreach (var b in All)
            {
                if (a == b) continue;
                // Faces overlap mutually, so a < b counts each pair once. With a radius of 20,
                // centres 30 apart add 10, and 40 or more add nothing.
                if (a < b) sum += MathF.Max(0f, 2f * r - Vec2.Distance(at(a), at(b)));
                var g = GoalOf(i, b).position;
                // A face on another handle's ring is not mutual, so both orders count. The ring is
                // measured where the goal really is, whichever layout the faces come from.
                sum += MathF.Max(0f, r + ring - Vec2.Distance(at(a), new Vec2(g.X, g.Y)));
            }
        return sum;
    }

    [Theory]
    [InlineData("Torches")]
    [InlineData("Crane")]
    [InlineData("Keeper")]
    public void At_the_start_the_faces_cover_less_than_the_parts_would_and_each_stays_within_its_reach(string stage)
    {
        using var g = new GameHarness([stage], 540, 960, shippedStages: true);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var cam = g.World.MainCamera!;
        float onParts = Covering(input, t => { var p = HandleOf(input, t).position; return new Vec2(p.X, p.Y); });
        float drawn = Covering(input, input.FacePosition);
        Assert.True(onParts > 0f, $"{stage} starts with handles on one another or on rings");
        // Drawing apart has to remove more than a fifth of the overlap: 100 px on the parts must
        // come down below 80.
        Assert.True(drawn < onParts * 0.8f, $"covering {drawn:F0} px drawn apart, {onParts:F0} px on the parts");
        foreach (var t in All)
        {
            float radius = HandleOf(input, t).ScreenSize.X * 0.5f;
            Assert.True(input.FaceOffset(t).Length() <= radius * InputController.MaxSpread + 0.01f);
        }
        // The handles themselves stand on the body: the gauge scores the parts.
        var hand = input.PlayerController!.rightHand!.part!.Position;
        Assert.True(Vec3.Distance(cam.WorldToCanvasPoint(hand), input.rHandController!.position) < 0.5f);
    }

    [Fact]
    public void A_taken_handle_slides_its_face_back_onto_the_part_under_the_pointer()
    {
        using var g = new GameHarness(["Torches"], 540, 960, shippedStages: true);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        // The face farthest from its part is taken, so that its way back is long enough to
        // measure.
        var moved = All.OrderByDescending(t => input.FaceOffset(t).Length()).First();
        Assert.True(input.FaceOffset(moved).Length() > 3f, "a face drawn apart to take");
        var from = input.FacePosition(moved);
        var to = from + new Vec2(0f, -30f);
        // The press lands on the drawn face, not on the part. The release is queued only later, so
        // the checks after these frames see the handle still held.
        g.Host.Pointer.Press(from).MoveTo(to, 10).Hold(30);
        g.Frames(42);
        Assert.Equal((int)moved, input.MoveTarget);
        Assert.True(input.FaceOffset(moved).Length() < 0.5f);
        var p = HandleOf(input, moved).position;
        Assert.True(Vec2.Distance(input.FacePosition(moved), to) < 6f, $"face at {input.FacePosition(moved)}, pointer at {to}, part at {p}");
        g.Host.Pointer.Release();
        g.Frames(3);
        Assert.True(input.FaceOffset(moved).Length() < 0.5f); // stays on its part once taken
    }
}
