using PoseShot.Platform.Physics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

/// <summary>Counts the collisions its node begins, without allocating.</summary>
public sealed class TouchCounter : Component
{
    public int Touches;

    protected internal override void OnCollisionBegin(SceneNode other) => Touches++;
}

public class ReshowTests
{
    /// <summary>
    /// A character hidden and shown again (the hand-over, the shot) goes back into the simulation on the shapes it
    /// had: the frames that hide and show it allocate nothing, and it touches the floor anew each time it lands.
    /// </summary>
    [Fact]
    public void A_body_hidden_and_shown_again_builds_nothing_and_reports_each_new_landing()
    {
        using var host = new PhysicsHost();
        var w = host.World;
        var floor = w.CreateNode("Floor");
        floor.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(20, 1, 20);
        var body = w.CreateNode("Body");
        body.AddComponent<PhysicsBody>();
        body.AddComponent<TouchCounter>();
        body.AddComponent<BoxCollider>().size = new Vec3(0.4f, 0.2f, 0.4f);
        var limb = w.CreateNode("Limb", body);
        limb.LocalPosition = new Vec3(0, 0.3f, 0);
        var capsule = limb.AddComponent<CapsuleCollider>();
        (capsule.radius, capsule.height) = (0.1f, 0.3f);
        limb.AddComponent<SphereCollider>().radius = 0.15f;
        var counter = body.GetComponent<TouchCounter>()!;

        void Cycle()
        {
            body.SetActive(false);
            host.Frames(3);
            body.Position = new Vec3(0, 1.5f, 0);
            body.Rotation = Quat.Identity;
            body.SetActive(true);
            host.Frames(90);
        }

        // The first show builds the shapes; the engine's own bookkeeping of a removal grows once on the second.
        Cycle();
        Cycle();
        Assert.Equal(2, counter.Touches);
        // A rebuild allocates on every show; the runtime may, rarely and once, allocate on this thread for its own
        // reasons (seen 1 run in 20 under load), so a clean round out of three decides.
        long allocated = -1;
        int rounds = 0;
        while (allocated != 0 && rounds < 3)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3; i++) Cycle();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            rounds++;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(2 + 3 * rounds, counter.Touches);
        Assert.InRange(body.Position.Y, 0.05f, 0.5f);
    }
}
