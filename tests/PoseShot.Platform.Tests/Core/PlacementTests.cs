/*
 * Exercises SceneNode's placement, parenting, active state and lifetime on a bare World, with a
 * frame stepped only where destruction needs one. Tests write local or world values and read back
 * the derived ones, with Near absorbing float error. The ancestor-move test is stricter: it
 * compares exactly with Folded, which recomputes the world pose from local values, so a read that
 * misses a move fails.
 */
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

public class PlacementTests
{
    /// <summary>
    /// The comparison is a strict less-than, so a NaN in either vector fails the assertion.
    /// </summary>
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

        // Setting the world position solves for the local one: (1, 4, 3) less the parent's (1, 2,
        // 3) is (0, 2, 0), which a yaw leaves alone, and dividing by the scale of 2 gives (0, 1,
        // 0).
        child.Position = new Vec3(1, 4, 3);
        Near(new Vec3(0, 1, 0), child.LocalPosition);

        // To face along the world axes, the child's local rotation must cancel its parent's, so it
        // has to equal the parent's inverse.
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
        // When the placement is kept, the local values are recomputed and the node stays at (1, 1,
        // 1) in the world. Otherwise the local values stand and the node is carried along: a's
        // quarter turn about z takes (1, 1, 1) to (-1, 1, 1), which puts it at (4, 1, 1).
        n.SetParent(a, keep);
        if (keep) Near(new Vec3(1, 1, 1), n.Position);
        else Near(new Vec3(1, 1, 1), n.LocalPosition);
        Assert.Same(a, n.Parent);
        Assert.Contains(n, a.Children);
    }

    /// <summary>The world pose folded from the local values up the hierarchy, as the node derives it.</summary>
    static (Vec3 Position, Quat Rotation, Vec3 Scale) Folded(SceneNode n)
    {
        // A root's local values are its world values, which ends the recursion.
        if (n.Parent is null) return (n.LocalPosition, n.LocalRotation, n.LocalScale);
        var (pp, pr, ps) = Folded(n.Parent);
        // The offset is scaled, then rotated, then added to the parent's position. With a parent
        // at (1, 2, 3), yaw 90 and scale 2, a local (0, 0, 1) becomes (0, 0, 2), then (2, 0, 0),
        // then (3, 2, 3).
        return (pp + Vec3.Transform(ps * n.LocalPosition, pr), Quat.Normalize(pr * n.LocalRotation), ps * n.LocalScale);
    }

    // Each way of moving a node that is an ancestor of the one read, or the node's own parent link.
    public static TheoryData<string> Moves => new() { "local position", "local rotation", "local scale", "position", "rotation", "world pose", "reparent", "unparent" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_read_after_an_ancestor_moves_sees_the_move_exactly(string move)
    {
        using var world = new World();
        var root = world.CreateNode("root");
        root.LocalPosition = new Vec3(1, 2, 3);
        var mid = world.CreateNode("mid", root);
        mid.LocalRotation = Euler.ToQuat(10, 20, 30);
        mid.LocalScale = new Vec3(1, 2, 1);
        var leaf = world.CreateNode("leaf", mid);
        leaf.LocalPosition = new Vec3(0, 1, 0.5f);
        var other = world.CreateNode("other");
        other.LocalPosition = new Vec3(-4, 0, 0);
        other.LocalRotation = Euler.ToQuat(0, 45, 0);

        // Reading the pose before the move is essential: a leaf that had never been read could
        // give the right answer later without having noticed the move.
        leaf.GetWorld(out var before, out _, out _);
        int version = leaf.PoseVersion;
        // Each name in Moves needs a case here. A name without one would move nothing and fail the
        // NotEqual checks below.
        switch (move)
        {
            case "local position": root.LocalPosition = new Vec3(0, 5, 0); break;
            case "local rotation": root.LocalRotation = Euler.ToQuat(0, 90, 0); break;
            case "local scale": root.LocalScale = new Vec3(3, 3, 3); break;
            case "position": mid.Position = new Vec3(7, 0, 0); break;
            case "rotation": mid.Rotation = Euler.ToQuat(0, 0, 90); break;
            case "world pose": mid.SetWorldPose(new Vec3(2, 2, 2), Euler.ToQuat(90, 0, 0), out _, out _); break;
            case "reparent": mid.SetParent(other, worldPositionStays: false); break;
            case "unparent": mid.SetParent(null, worldPositionStays: false); break;
        }

        leaf.GetWorld(out var p, out var r, out var s);
        var expected = Folded(leaf);
        // Equality is exact, with no tolerance, so Folded must do the same arithmetic in the same
        // order as the node, including the normalizing of the rotation. A change to one needs the
        // matching change in the other.
        Assert.Equal(expected.Position, p);
        Assert.Equal(expected.Rotation, r);
        Assert.Equal(expected.Scale, s);
        // Guards the test itself: a move that left the leaf in place would let a stale read pass.
        Assert.NotEqual(before, p);
        Assert.NotEqual(version, leaf.PoseVersion);
    }

    [Fact]
    public void Writing_the_same_placement_again_leaves_the_pose_version_alone()
    {
        using var world = new World();
        var root = world.CreateNode("root");
        root.LocalPosition = new Vec3(1, 2, 3);
        var leaf = world.CreateNode("leaf", root);
        int version = leaf.PoseVersion;
        root.LocalPosition = new Vec3(1, 2, 3);
        // Identity and one are the values a new node already has, so these writes change nothing
        // either.
        root.LocalRotation = Quat.Identity;
        leaf.LocalScale = Vec3.One;
        Assert.Equal(version, leaf.PoseVersion);
        // A change the node was not read between still counts once read again.
        root.LocalPosition = new Vec3(1, 2, 4);
        root.LocalPosition = new Vec3(1, 2, 5);
        Assert.NotEqual(version, leaf.PoseVersion);
        Assert.Equal(new Vec3(1, 2, 5), leaf.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_on_the_up_side()
    {
        using var world = new World();
        var n = world.CreateNode("n");
        n.Position = new Vec3(1, 1, 1);
        // The up hint (0, 1, 1) is not at right angles to the forward direction +z. Only its
        // perpendicular part counts, which is why Up comes out as +y.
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
        // Hiding a parent changes the child's effective state but not its own flag, so showing the
        // parent again brings the child back.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);

        // Moved under an active parent, and that parent's parent hidden after the child was read.
        var top = world.CreateNode("top");
        var q = world.CreateNode("q", top);
        c.SetParent(q);
        Assert.True(c.ActiveInHierarchy);
        top.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        top.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        // p has been inactive since the start of the test, so moving back under it hides the child
        // at once.
        c.SetParent(p);
        Assert.False(c.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_node_counts_as_none_after_the_frame()
    {
        using var world = new World();
        var n = world.CreateNode("n");
        var child = world.CreateNode("c", n);
        world.Destroy(n);
        // Destroy only marks the node; it and its child stay alive until the step below finishes.
        Assert.True(n.Alive());
        world.Step(1 / 60f, default);
        Assert.False(n.Alive());
        Assert.False(child.Alive());
        SceneNode? none = null;
        // Alive can be called on a null reference and answers false, so callers need no null check
        // first.
        Assert.False(none.Alive());
    }
}
