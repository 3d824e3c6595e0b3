using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

public class PlacementTests
{
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_placement_under_a_rotated_and_scaled_parent()
    {
        using var world = new World();
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vec3(1, 2, 3);
        parent.LocalRotation = Euler.ToQuat(0, 90, 0);
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = world.CreateNode("child", parent);
        child.LocalPosition = new Vec3(0, 0, 1);

        // Yaw 90 turns +z into +x; scale 2 doubles the offset.
        Near(new Vec3(3, 2, 3), child.Position);
        Near(new Vec3(2, 2, 2), child.LossyScale);

        child.Position = new Vec3(1, 4, 3);
        Near(new Vec3(0, 1, 0), child.LocalPosition);

        child.Rotation = Quat.Identity;
        Assert.True(Quat.Dot(Quat.Inverse(parent.Rotation), child.LocalRotation) > 0.9999f);
        Near(Vec3.UnitZ, child.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_or_drops_world_placement(bool keep)
    {
        using var world = new World();
        var a = world.CreateNode("a");
        a.LocalPosition = new Vec3(5, 0, 0);
        a.LocalRotation = Euler.ToQuat(0, 0, 90);
        var n = world.CreateNode("n");
        n.LocalPosition = new Vec3(1, 1, 1);
        n.SetParent(a, keep);
        if (keep) Near(new Vec3(1, 1, 1), n.Position);
        else Near(new Vec3(1, 1, 1), n.LocalPosition);
        Assert.Same(a, n.Parent);
        Assert.Contains(n, a.Children);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_on_the_up_side()
    {
        using var world = new World();
        var n = world.CreateNode("n");
        n.Position = new Vec3(1, 1, 1);
        n.LookAt(new Vec3(1, 1, 5), new Vec3(0, 1, 1));
        Near(Vec3.UnitZ, n.Forward);
        Near(Vec3.UnitY, n.Up);
        Near(Vec3.UnitX, n.Right);

        n.LookAt(new Vec3(4, 1, 1), Vec3.UnitY);
        Near(Vec3.UnitX, n.Forward);
        Assert.True(Vec3.Dot(n.Up, Vec3.UnitY) > 0.999f);

        // Up parallel to forward still gives a finite, valid rotation.
        n.LookAt(new Vec3(1, 5, 1), Vec3.UnitY);
        Near(Vec3.UnitY, n.Forward);
        Assert.False(float.IsNaN(n.Rotation.W));
    }

    [Fact]
    public void Active_in_hierarchy_follows_the_parents()
    {
        using var world = new World();
        var p = world.CreateNode("p");
        var c = world.CreateNode("c", p);
        Assert.True(c.ActiveInHierarchy);
        p.SetActive(false);
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_node_counts_as_none_after_the_frame()
    {
        using var world = new World();
        var n = world.CreateNode("n");
        var child = world.CreateNode("c", n);
        world.Destroy(n);
        Assert.True(n.Alive());
        world.Step(1 / 60f, default);
        Assert.False(n.Alive());
        Assert.False(child.Alive());
        SceneNode? none = null;
        Assert.False(none.Alive());
    }
}
