/*
 * Casts the same ray at a box before and after one edit to a node in its hierarchy, and compares
 * the hit distances. The box sits two levels below a kinematic body, so the cases cover the
 * collider's own node, a node between it and the body, and one above the body.
 */
using PoseShot.Platform.Physics;

namespace PoseShot.Platform.Tests.Physics;

/// <summary>A collider's shape follows every edit of the nodes it is placed by, however rarely it is rebuilt.</summary>
public class ColliderPlacementTests
{
    [Theory]
    [InlineData("part moved", 5.5f)]
    [InlineData("part turned", 4.2929f)]
    [InlineData("between scaled", 4f)]
    [InlineData("above the body scaled", 4f)]
    [InlineData("part scaled", 4f)]
    public void A_shape_follows_its_nodes_within_and_above_its_body(string edit, float distance)
    {
        using var host = new PhysicsHost();
        var w = host.World;
        var rig = w.CreateNode("Rig");
        var body = w.CreateNode("Body", rig);
        body.AddComponent<PhysicsBody>().IsKinematic = true;
        var between = w.CreateNode("Between", body);
        var part = w.CreateNode("Part", between);
        part.AddComponent<BoxCollider>().size = Vec3.One;
        // Lets the shape be built and settle first, so the edit has to update an existing one.
        host.Frames(5);
        Assert.True(host.Physics.Raycast(new Vec3(-5, 0, 0), Vec3.UnitX, 20, ~0, out var before));
        // The ray starts at x = -5 and the unit box's near face is at -0.5.
        Assert.Equal(4.5f, before.distance, 3);

        switch (edit)
        {
            case "part moved": part.LocalPosition = new Vec3(1, 0, 0); break;
            case "part turned": part.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 4); break;
            case "between scaled": between.LocalScale = new Vec3(2); break;
            case "above the body scaled": rig.LocalScale = new Vec3(2); break;
            case "part scaled": part.LocalScale = new Vec3(2); break;
        }
        host.Frames(1);
        Assert.True(host.Physics.Raycast(new Vec3(-5, 0, 0), Vec3.UnitX, 20, ~0, out var after));
        // Moving by 1 puts the face at 0.5, so 5.5. A 45° turn brings an edge to -0.7071, so
        // 4.2929. Doubling any of the scales puts the face at -1, so 4.
        Assert.Equal(distance, after.distance, 3);
    }
}
