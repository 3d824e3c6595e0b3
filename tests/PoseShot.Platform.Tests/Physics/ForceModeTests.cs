using PoseShot.Platform.Physics;

namespace PoseShot.Platform.Tests.Physics;

public class ForceModeTests
{
    // (6, 0, 0) on a body of mass 2 with gravity off: velocity right after the call and after one fixed step.
    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.05f)]          // F/m over one step
    [InlineData(ForceMode.Acceleration, 0f, 0.1f)]    // a over one step, whatever the mass
    [InlineData(ForceMode.Impulse, 3f, 3f)]           // J/m at once
    [InlineData(ForceMode.VelocityChange, 6f, 6f)]    // at once, whatever the mass
    public void Each_mode_changes_the_velocity_of_a_two_unit_mass_as_common_engines_do(ForceMode mode, float atOnce, float afterStep)
    {
        using var host = new PhysicsHost();
        var node = host.World.CreateNode("Crate");
        var body = node.AddComponent<PhysicsBody>();
        body.mass = 2f;
        body.UseGravity = false;
        node.AddComponent<BoxCollider>();
        host.Frames(1);

        body.AddForce(new Vec3(6, 0, 0), mode);
        Assert.Equal(atOnce, body.velocity.X, 5);
        host.Frames(1);
        Assert.Equal(afterStep, body.velocity.X, 5);
        Assert.Equal(Vec3.Zero, body.velocity with { X = 0 });
        // The node moved with the body, by what the step's velocity carried it.
        Assert.Equal(afterStep * PhysicsWorld.FixedStep, node.Position.X, 5);
    }

    [Fact]
    public void Forces_on_a_kinematic_body_do_nothing_and_switching_to_kinematic_clears_the_velocities()
    {
        using var host = new PhysicsHost();
        var node = host.World.CreateNode("Crate");
        var body = node.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        node.AddComponent<SphereCollider>();
        host.Frames(1);
        body.velocity = new Vec3(1, 2, 3);
        body.angularVelocity = new Vec3(0, 4, 0);

        body.IsKinematic = true;
        Assert.Equal(Vec3.Zero, body.velocity);
        Assert.Equal(Vec3.Zero, body.angularVelocity);
        Vec3 held = node.Position;
        foreach (var mode in new[] { ForceMode.Force, ForceMode.Impulse, ForceMode.VelocityChange, ForceMode.Acceleration })
            body.AddForce(new Vec3(10, 0, 0), mode);
        host.Frames(3);
        Assert.Equal(held, node.Position);

        // Back to dynamic with gravity: it falls.
        body.IsKinematic = false;
        body.UseGravity = true;
        host.Frames(10);
        Assert.True(node.Position.Y < held.Y - 0.01f);
    }
}
