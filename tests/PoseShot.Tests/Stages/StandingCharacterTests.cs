using PoseShot.Game;
using PoseShot.Platform;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Stages;

/// <summary>Counts the frames at which its node's collisions began, and with what.</summary>
public sealed class HitLog : Component
{
    public readonly List<(long Frame, string Other)> Hits = new();

    protected override void OnCollisionBegin(SceneNode other) => Hits.Add((World.Time.FrameCount, other.Name));
}

/// <summary>
/// A character of the game's rig that has stood still long enough for every body to rest (ours after a few steps,
/// the engine's after a second) must take part again as soon as its node moves: the way a tween or the ending
/// moves the whole character, or the way posing turns a limb.
/// </summary>
public class StandingCharacterTests
{
    [Theory]
    [InlineData("moved", false)]
    [InlineData("moved", true)]
    [InlineData("turned", false)]
    [InlineData("turned", true)]
    public void A_resting_character_whose_node_moves_meets_a_prop_on_that_step_or_the_next(string how, bool dynamicProp)
    {
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(MainGame).Assembly);
        using var host = new HeadlessHost(options);
        var w = host.World;
        var floor = w.CreateNode("Floor");
        floor.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(40, 1, 40);
        var character = w.Scenes.InstantiatePrefab("Humanoid");
        var shoulder = character.FindDeep("RShoulder")!;
        var hand = character.FindDeep("RHand")!;

        // Where the hand will be once moved: the prop waits there, clear of the character until then.
        var start = (character.Position, shoulder.LocalRotation);
        var raise = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI / 3);
        Action move = how == "moved"
            ? () => character.Position = start.Position + new Vec3(0.6f, 0, 0)
            : () => shoulder.LocalRotation = raise * start.LocalRotation;
        move();
        Vec3 target = hand.Position;
        character.Position = start.Position;
        shoulder.LocalRotation = start.LocalRotation;
        Assert.True(Vec3.Distance(target, hand.Position) > 0.4f, $"the hand moves only {Vec3.Distance(target, hand.Position)}");

        var prop = w.CreateNode("Prop");
        prop.Position = target;
        prop.AddComponent<BoxCollider>().size = new Vec3(0.2f);
        if (dynamicProp) prop.AddComponent<PhysicsBody>().UseGravity = false;
        var log = prop.AddComponent<HitLog>();

        host.RunFrames(120);
        Assert.Empty(log.Hits);

        move();
        long moved = w.Time.FrameCount;
        host.RunFrames(2);
        Assert.Contains(log.Hits, h => h.Other == "RHand");
        long at = log.Hits.First(h => h.Other == "RHand").Frame;
        Assert.InRange(at - moved, 0, 1);
    }
}
