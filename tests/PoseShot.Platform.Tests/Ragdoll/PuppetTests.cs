using PoseShot.Platform.Physics;
using PoseShot.Platform.Ragdoll;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Tests.Physics;

namespace PoseShot.Platform.Tests.Ragdoll;

public class PuppetTests
{
    [Fact]
    public void A_puppet_set_dead_from_standing_falls_and_is_at_rest_and_asleep_on_the_floor_within_five_seconds()
    {
        using var host = new PhysicsHost("PhysPuppet");
        var puppet = host.Get<PuppetController>("Puppet");
        Assert.Equal(11, puppet.Bodies.Count);
        host.Frames(5);
        Assert.All(puppet.Bodies, b => Assert.True(b.IsKinematic));

        puppet.State = PuppetState.Dead;
        float worstGap = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            host.Frames(1);
            worstGap = MathF.Max(worstGap, puppet.MaxJointGap);
            foreach (var b in puppet.Bodies)
                Assert.True(float.IsFinite(b.Node.Position.Length() + b.velocity.Length()), $"{b.Node.Name} is not finite at frame {frame}");
        }

        foreach (var b in puppet.Bodies)
        {
            Assert.True(b.velocity.Length() < 0.1f, $"{b.Node.Name} still moves at {b.velocity.Length()}");
            Assert.True(b.Node.Position.Y > -0.05f, $"{b.Node.Name} sank to {b.Node.Position.Y}");
        }
        Assert.True(puppet.MaxJointGap < 0.01f, $"a joint is {puppet.MaxJointGap} apart");
        Assert.True(worstGap < 0.05f, $"a joint came {worstGap} apart during the fall");
        // At rest it costs nothing: the rocking of its round head and hands has died down and the engine lets it sleep.
        Assert.All(puppet.Bodies, b => Assert.False(b.Sim!.Rigid.IsActive, $"{b.Node.Name} is awake"));
        // Down on the floor, across the crate it fell onto.
        Assert.True(host.Node("Puppet/Hips").Position.Y < 0.45f, $"hips at {host.Node("Puppet/Hips").Position}");
        Assert.Contains(host.Get<ContactLog>("Crate").Events, e => e.StartsWith("collision ") && e != "collision Floor");
    }

    [Fact]
    public void Alive_bodies_follow_the_animated_bones_frozen_ones_hold_still_and_the_bones_show_them()
    {
        using var host = new PhysicsHost("PhysPuppet");
        var puppet = host.Get<PuppetController>("Puppet");
        var root = host.Node("Puppet");
        var hips = host.Node("Puppet/Hips");
        // Stands in for an animation that poses the hips bone every frame.
        root.AddComponent<PoseEveryFrame>().Set(hips, hips.LocalPosition);
        host.Frames(2);

        host.Glide(root, new Vec3(2, 0, 0), 20);
        host.Frames(1);
        Assert.Equal(root.TransformPoint(new Vec3(0, 0.95f, 0)), ShapeCentre(host, hips), new Vec3Near(2e-3f));

        puppet.State = PuppetState.Frozen;
        Vec3 held = hips.Position;
        host.Glide(root, new Vec3(4, 0, 0), 20);
        Assert.Equal(held, ShapeCentre(host, hips), new Vec3Near(1e-4f));
        // The bone shows the held body, not where the animation and the moved root would put it.
        Assert.Equal(held, hips.Position, new Vec3Near(1e-4f));
        Assert.All(puppet.Bodies, b => Assert.Equal(Vec3.Zero, b.velocity));

        puppet.State = PuppetState.Alive;
        host.Frames(2);
        Assert.Equal(4f, root.Position.X);
        Assert.Equal(root.TransformPoint(new Vec3(0, 0.95f, 0)), ShapeCentre(host, hips), new Vec3Near(2e-3f));
    }

    [Fact]
    public void Joined_limbs_and_limbs_overlapping_in_the_first_pose_do_not_collide_but_other_limbs_do()
    {
        using var host = new PhysicsHost("PhysPuppet");
        var foreArm = host.Node("Puppet/Hips/Chest/UpperArm.R/ForeArm.R").GetComponent<PhysicsBody>()!;
        var hips = host.Node("Puppet/Hips").GetComponent<PhysicsBody>()!;
        var head = host.Node("Puppet/Hips/Chest/Head").GetComponent<PhysicsBody>()!;
        var shin = host.Node("Puppet/Hips/Thigh.L/Shin.L").GetComponent<PhysicsBody>()!;
        foreach (var b in new[] { foreArm, hips, head, shin }) b.Node.AddComponent<ContactLog>();
        host.Frames(1);
        // The right forearm overlaps the hips' capsule as authored; the head is nowhere near the left shin.
        Assert.True(PhysicsWorld.BodiesOverlap(foreArm, hips));
        host.Node("Puppet/Hips/Thigh.L/Shin.L").Position = host.Node("Puppet/Hips/Chest/Head").Position + new Vec3(0, 0.45f, 0);
        host.Frames(2);
        Assert.DoesNotContain("collision ForeArm.R", hips.Node.GetComponent<ContactLog>()!.Events);
        Assert.Contains("collision Head", shin.Node.GetComponent<ContactLog>()!.Events);
    }

    [Fact]
    public void A_limb_that_was_hidden_when_the_puppet_was_built_is_joined_once_it_shows()
    {
        using var host = new PhysicsHost("PhysPuppet");
        var w = host.World;
        var root = w.CreateNode("Chain");
        root.Position = new Vec3(5, 1.5f, 0);
        var upper = Limb(w, root, "Upper", Vec3.Zero);
        var lower = Limb(w, upper, "Lower", new Vec3(0, -0.5f, 0));
        lower.SetActive(false);
        var puppet = root.AddComponent<PuppetController>();
        puppet.State = PuppetState.Dead;
        host.Frames(1);
        lower.SetActive(true);
        host.Frames(120);

        // The lower limb hangs from the upper one's end, wherever the two came to rest.
        Assert.True(upper.Position.Y < 1.2f, $"upper at {upper.Position}");
        Assert.True(Vec3.Distance(lower.Position, upper.TransformPoint(new Vec3(0, -0.5f, 0))) < 0.01f);
        Assert.True(puppet.MaxJointGap < 0.01f);

        static SceneNode Limb(World w, SceneNode parent, string name, Vec3 at)
        {
            var n = w.CreateNode(name, parent);
            n.LocalPosition = at;
            n.AddComponent<PhysicsBody>().mass = 2;
            var c = n.AddComponent<CapsuleCollider>();
            c.radius = 0.06f;
            c.height = 0.5f;
            c.center = new Vec3(0, -0.25f, 0);
            return n;
        }
    }

    /// <summary>
    /// A puppet keeps its bodies, shapes and joints while hidden: shown again somewhere else, in another pose, it goes
    /// limp from that pose (its joints measured in it, so the bent arms do not snap back toward the pose it was built
    /// in) and it lands there; hiding and showing it allocate nothing in our code.
    /// </summary>
    [Fact]
    public void A_puppet_hidden_and_shown_again_goes_limp_from_the_pose_it_shows_in_and_builds_nothing()
    {
        using var host = new PhysicsHost("PhysPuppet");
        var puppet = host.Get<PuppetController>("Puppet");
        var root = host.Node("Puppet");
        host.Frames(2);
        var bones = puppet.Bodies.Select(b => b.Node).ToArray();
        var authored = bones.Select(n => (n.LocalPosition, n.LocalRotation)).ToArray();
        var elbow = host.Node("Puppet/Hips/Chest/UpperArm.R/ForeArm.R");
        var shoulder = host.Node("Puppet/Hips/Chest/UpperArm.L");
        var relative = new Quat[bones.Length];
        var physics = host.Physics;
        float worstSnap = 0;

        long Cycle(int i)
        {
            long engine = physics.EngineAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            root.SetActive(false);
            host.Frames(2);
            for (int k = 0; k < bones.Length; k++) (bones[k].LocalPosition, bones[k].LocalRotation) = authored[k];
            // Outside the joints' ranges as they were built: the elbow bent the wrong way, the shoulder swung past its cone.
            elbow.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 1.4f);
            shoulder.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -1.6f);
            root.Position = new Vec3(3 + i % 2, 0.3f, -2);
            root.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.7f * i);
            root.SetActive(true);
            puppet.State = PuppetState.Dead;
            for (int k = 1; k < bones.Length; k++) relative[k] = Quat.Conjugate(bones[k].Parent!.Rotation) * bones[k].Rotation;
            host.Frames(3);
            for (int k = 1; k < bones.Length; k++)
            {
                var now = Quat.Conjugate(bones[k].Parent!.Rotation) * bones[k].Rotation;
                float turned = 2 * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(relative[k], now))));
                worstSnap = MathF.Max(worstSnap, turned);
            }
            host.Frames(150);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before - (physics.EngineAllocatedBytes - engine);
            var hips = bones[0].Position;
            Assert.True(hips.Y < 0.45f && MathF.Abs(hips.X - root.Position.X) < 1f && MathF.Abs(hips.Z + 2) < 1f, $"hips at {hips}");
            Assert.True(puppet.MaxJointGap < 0.01f, $"a joint is {puppet.MaxJointGap} apart");
            return allocated;
        }

        Cycle(0);
        Cycle(1);
        // A clean round out of three decides: the runtime may, rarely and once, allocate on this thread for its own reasons.
        long allocated = -1;
        for (int round = 0, i = 2; round < 3 && allocated != 0; round++)
        {
            allocated = 0;
            for (int k = 0; k < 3; k++) allocated += Cycle(i++);
        }
        Assert.Equal(0, allocated);
        Assert.True(worstSnap < 0.2f, $"a bone turned {worstSnap * 57.3f:0} degrees against its parent in the first frames");
    }

    static Vec3 ShapeCentre(PhysicsHost host, SceneNode node)
    {
        Vec3? found = null;
        host.Physics.ForEachColliderOutline(o =>
        {
            if (o.Collider.Node == node) found = o.Matrix.Translation;
        });
        return found ?? throw new InvalidOperationException($"{node.Name} has no live collider");
    }

    sealed class PoseEveryFrame : Component, IAnimatedComponent
    {
        SceneNode? _bone;
        Vec3 _local;

        public void Set(SceneNode bone, Vec3 local) => (_bone, _local) = (bone, local);
        public void Animate(float dt) => _bone!.LocalPosition = _local;
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vec3 v) => 0;
    }
}
