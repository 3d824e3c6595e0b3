using PoseShot.Platform.Physics;

namespace PoseShot.Platform.Tests.Physics;

public class RaycastTests
{
    const int Everything = ~0;
    const int Protected = 1 << 6;
    const int Range = 1 << 9; // 512

    // Along +z: Protected (layer 6) box faces at 2.5, RangeTrigger (layer 9, trigger) at 4, Range (layer 9) at 5.5.
    // Along +x: NearWall (layer 6) at 4.5, FarRange (layer 9) at 149.5.
    [Theory]
    [InlineData(0, 0, 1, 100f, Range, true, "RangeTrigger", 4f)]
    [InlineData(0, 0, 1, 100f, Range, false, "Range", 5.5f)]           // a layer-6 box in front does not stop it
    [InlineData(0, 0, 1, 100f, Protected, true, "Protected", 2.5f)]
    [InlineData(0, 0, 1, 100f, Everything, true, "Protected", 2.5f)]
    [InlineData(0, 0, 1, 2.5f, Everything, true, null, 0f)]            // the bound is exclusive
    [InlineData(0, 0, 1, 100f, 1 << 5, true, null, 0f)]
    [InlineData(1, 0, 0, 100f, Range, true, null, 0f)]                 // nothing on layer 9 within 100 units
    [InlineData(1, 0, 0, 200f, Range, true, "FarRange", 149.5f)]
    [InlineData(0, 0, 7, 100f, Range, false, "Range", 5.5f)]           // the direction need not be a unit vector
    public void A_ray_reports_the_first_collider_on_its_mask(float dx, float dy, float dz, float max, int mask,
        bool hitTriggers, string? expected, float distance)
    {
        using var host = new PhysicsHost("PhysRays");
        host.Frames(1);
        host.Physics.queriesHitTriggers = hitTriggers;
        bool hit = host.Physics.Raycast(Vec3.Zero, new Vec3(dx, dy, dz), max, mask, out var info);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.node.Name);
        Assert.Same(info.node, info.collider.Node);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(Vec3.Normalize(new Vec3(dx, dy, dz)) * distance, info.point);
        Assert.Equal(-Vec3.Normalize(new Vec3(dx, dy, dz)), info.normal);
    }

    [Fact]
    public void A_ray_meets_colliders_made_this_frame_before_any_step()
    {
        using var host = new PhysicsHost("PhysRays");
        Assert.True(host.Physics.Raycast(Vec3.Zero, Vec3.UnitZ, 100, Range, out var hit));
        Assert.Equal("RangeTrigger", hit.node.Name);
    }

    [Fact]
    public void A_ray_meets_a_dynamic_capsule_where_the_body_has_moved()
    {
        using var host = new PhysicsHost("PhysRays");
        var mover = host.Node("Mover");
        mover.GetComponent<PhysicsBody>()!.velocity = new Vec3(0, 0, 6);
        host.Frames(60);
        // The capsule lies along z from about 4.5 to 7.5; a ray down at z 7 meets its top.
        Assert.True(host.Physics.Raycast(new Vec3(0, 20, 7), -Vec3.UnitY, 50, 1 << 7, out var hit));
        Assert.Equal("Mover", hit.node.Name);
        Assert.Equal(11.5f, hit.distance, 2);
        Assert.False(host.Physics.Raycast(new Vec3(0, 20, 1), -Vec3.UnitY, 50, 1 << 7, out _));
    }
}
