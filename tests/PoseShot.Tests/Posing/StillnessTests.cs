/*
 * Plays a stage headlessly up to the posing phase and checks where the character's nodes stand: a
 * pointer held still must shift nothing, and the control rig must take over where the opening's
 * rig stopped. Both tests drive a GameHarness through Start and then UntilPosing before they read
 * transforms straight from the scene. GameStatus and StageManager are static, so the class sits in
 * the Serial collection and does not run beside the others in it.
 */
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Posing;

[Collection("Serial")]
public class StillnessTests
{
    static List<SceneNode> Subtree(SceneNode root)
    {
        var all = new List<SceneNode>();
        void Walk(SceneNode n) { all.Add(n); foreach (var c in n.Children) Walk(c); }
        Walk(root);
        return all;
    }

    [Theory]
    [InlineData("center")]
    [InlineData("head")]
    [InlineData("rHand")]
    [InlineData("lHand")]
    [InlineData("rLeg")]
    [InlineData("lLeg")]
    public void Holding_the_pointer_still_on_a_handle_moves_nothing(string part)
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var handle = part switch
        {
            "center" => input.centerController!, "head" => input.headController!, "rHand" => input.rHandController!,
            "lHand" => input.lHandController!, "rLeg" => input.rLegController!, _ => input.lLegController!,
        };
        // Nodes whose names end in "Hint" are left out and may move. The list is built once, so
        // index i means the same node before and after the hold.
        var nodes = Subtree(input.PlayerController!.Node).Where(n => !n.Name.EndsWith("Hint")).ToList();
        var before = nodes.Select(n => (n.Position, n.Rotation)).ToList();
        var at = handle.position;
        // The press lands exactly on the handle, so the drag has no offset to apply. The 62 frames
        // outlast the hold of 60.
        g.Host.Pointer.Press(new Vec2(at.X, at.Y)).Hold(60).Release();
        g.Frames(62);
        Assert.NotEqual(0, GameStatus.gauge); // the drag steps ran
        for (int i = 0; i < nodes.Count; i++)
        {
            float moved = Vec3.Distance(before[i].Position, nodes[i].Position);
            // The angle between two unit quaternions is 2·acos(|dot|); a dot of 0.5 gives 120°.
            // Abs is needed because q and -q are the same rotation, and Min keeps a dot rounded
            // above 1 from turning into NaN.
            float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quat.Dot(before[i].Rotation, nodes[i].Rotation)))) * 180f / MathF.PI;
            Assert.True(moved <= 0.001f, $"{nodes[i].PathFrom(null)} moved {moved}");
            Assert.True(turned <= 0.1f, $"{nodes[i].PathFrom(null)} turned {turned}°");
        }
    }

    [Fact]
    public void After_the_opening_the_control_rig_stands_where_the_opening_left_the_character()
    {
        using var g = new GameHarness(["TestSuccess"], shippedStages: false);
        g.Start(0);
        g.UntilPosing();
        var stage = StageManager.CurrentStage!;
        var oped = stage.PlayerIKForOPED!.GetTransforms();
        var ctrl = g.Input.PlayerController!;
        (SceneNode control, SceneNode opening)[] pairs =
        [
            (ctrl.leftHand!.part!, oped[(int)TransformID.LeftHand]!), (ctrl.rightHand!.part!, oped[(int)TransformID.RightHand]!),
            (ctrl.leftLeg!.part!, oped[(int)TransformID.LeftFoot]!), (ctrl.rightLeg!.part!, oped[(int)TransformID.RightFoot]!),
            (ctrl.headControll!, oped[(int)TransformID.Head]!), (ctrl.spineControll!, oped[(int)TransformID.Center]!),
        ];
        // Only positions are compared; a difference in rotation would pass.
        foreach (var (c, o) in pairs) Assert.True(Vec3.Distance(c.Position, o.Position) < 0.01f, $"{c.Name} is {Vec3.Distance(c.Position, o.Position)} away");
    }
}
