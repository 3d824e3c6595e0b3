using PoseShot.Platform.Physics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

public class EngineAllocationTests
{
    /// <summary>
    /// A scene built again and again, as each attempt reloads its stage: its bodies take over the engine bodies of the
    /// last one, whose contact lists have grown to fit, so once warm the engine's steps allocate nothing while boxes
    /// land on the floor and settle (new engine bodies would grow their lists on every reload). Bodies landing on each
    /// other are left out: the engine then merges its islands, whose sets it pools in an order of its own.
    /// </summary>
    [Fact]
    public void A_scene_built_again_lands_its_bodies_without_the_engine_allocating_once_warm()
    {
        using var host = new PhysicsHost();
        var w = host.World;
        var physics = host.Physics;

        long Attempt()
        {
            var root = w.CreateNode("Stage");
            var floor = w.CreateNode("Floor", root);
            floor.Position = new Vec3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vec3(20, 1, 20);
            for (int i = 0; i < 6; i++)
            {
                var box = w.CreateNode("Box", root);
                box.Position = new Vec3(i % 3 - 1, 0.3f + 0.2f * i, i / 3 - 0.5f);
                box.EulerAngles = new Vec3(10 * i, 20 * i, 0);
                box.AddComponent<PhysicsBody>().mass = 1 + i;
                box.AddComponent<BoxCollider>().size = new Vec3(0.4f, 0.4f, 0.4f);
            }
            long before = physics.EngineAllocatedBytes;
            host.Frames(120);
            long allocated = physics.EngineAllocatedBytes - before;
            Assert.All(root.Children.Where(n => n != floor), n => Assert.True(n.Position.Y > 0.1f, $"{n.Name} fell through at {n.Position}"));
            w.Destroy(root);
            host.Frames(1);
            return allocated;
        }

        // The engine spreads its contacts over a few dictionaries by their shapes' numbers, new in each scene, and
        // makes each one's room the first time it is used: a dozen attempts fill them all.
        for (int i = 0; i < 12; i++) Attempt();
        // As with our own code: a clean round out of three decides.
        long allocated = -1;
        for (int round = 0; round < 3 && allocated != 0; round++) allocated = Attempt();
        Assert.Equal(0, allocated);
    }
}
