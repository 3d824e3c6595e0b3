using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

/// <summary>
/// Which touches of kinematic bodies are reported: with static and kinematic colliders of other hierarchies, once
/// per entry, whichever shape of a many-shaped body meets them; never between the bodies of one hierarchy.
/// </summary>
public class OverlapSearchTests
{
    /// <summary>A kinematic body with a box collider and a log on a new node.</summary>
    static SceneNode Kinematic(World w, string name, Vec3 at, SceneNode? parent = null, float size = 0.5f)
    {
        var n = w.CreateNode(name, parent);
        n.Position = at;
        n.AddComponent<PhysicsBody>().IsKinematic = true;
        n.AddComponent<BoxCollider>().size = new Vec3(size);
        n.AddComponent<ContactLog>();
        return n;
    }

    static SceneNode Static(World w, string name, Vec3 at, bool trigger = false)
    {
        var n = w.CreateNode(name);
        n.Position = at;
        var box = n.AddComponent<BoxCollider>();
        box.size = new Vec3(1);
        box.isTrigger = trigger;
        n.AddComponent<ContactLog>();
        return n;
    }

    static List<string> Log(SceneNode n) => n.GetComponent<ContactLog>()!.Events;

    /// <summary>Static colliders far off, enough that the search walks the tree rather than looking through them all.</summary>
    static void Crowd(World w, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var n = w.CreateNode("Far");
            n.Position = new Vec3(100 + i % 20 * 2, 0, i / 20 * 2);
            n.AddComponent<BoxCollider>();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]   // a crowded scene
    public void A_moving_character_reports_what_it_meets_once_per_entry_and_never_its_own_bones(int crowd)
    {
        using var host = new PhysicsHost();
        var w = host.World;
        Crowd(w, crowd);
        // Three bones, each overlapping the next, as a character's do at its joints; the hand carries a trigger.
        var hips = Kinematic(w, "Hips", new Vec3(-4, 0, 0));
        var chest = Kinematic(w, "Chest", new Vec3(-4, 0.4f, 0), hips);
        var hand = Kinematic(w, "Hand", new Vec3(-4, 0.8f, 0), chest);
        var guard = w.CreateNode("Guard", hand);
        guard.LocalPosition = new Vec3(0, 0.2f, 0);
        var sphere = guard.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        guard.AddComponent<ContactLog>();
        var wall = Static(w, "Wall", new Vec3(0, 0, 0));
        var zone = Static(w, "Zone", new Vec3(0, 1.4f, 0), trigger: true);
        var post = Kinematic(w, "Post", new Vec3(0, 0.85f, 1.2f), size: 0.6f);
        host.Frames(2);

        host.Glide(hips, new Vec3(0, 0, 0), 20);
        host.Frames(30);
        Assert.Equal(["collision Wall"], Log(hips));
        Assert.Equal(["collision Wall"], Log(chest));
        Assert.Equal(["trigger Zone"], Log(hand));
        Assert.Equal(["trigger Zone"], Log(guard));
        Assert.Equal(["collision Chest", "collision Hips"], Log(wall).Order());
        Assert.Equal(["trigger Guard", "trigger Hand"], Log(zone).Order());

        // A kinematic body of its own hierarchy moving into the standing character is met on both sides.
        host.Glide(post, new Vec3(0, 0.85f, 0.4f), 20);
        host.Frames(10);
        Assert.Equal(["trigger Zone", "collision Post"], Log(hand));
        Assert.Contains("collision Hand", Log(post));

        // Away and back: each touch again, once.
        host.Glide(hips, new Vec3(-4, 0, 0), 20);
        host.Glide(hips, new Vec3(0, 0, 0), 20);
        Assert.Equal(["collision Wall", "collision Wall"], Log(hips));
        Assert.Equal(2, Log(guard).Count(e => e == "trigger Zone"));
        Assert.DoesNotContain(Log(hips).Concat(Log(chest)).Concat(Log(hand)).Concat(Log(guard)),
            e => e.EndsWith(" Hips") || e.EndsWith(" Chest") || e.EndsWith(" Hand") || e.EndsWith(" Guard"));
    }

    [Theory]
    [InlineData(5, 0, 0)]      // the first of the body's shapes
    [InlineData(5, 4, 0)]      // its last, at the far end from the first
    [InlineData(40, 39, 0)]    // a body of many shapes, which looks through the partners rather than the tree
    [InlineData(40, 0, 300)]   // the same in a crowded scene
    [InlineData(5, 4, 300)]
    public void A_body_of_many_shapes_reports_the_one_that_touches(int shapes, int touching, int crowd)
    {
        using var host = new PhysicsHost();
        var w = host.World;
        Crowd(w, crowd);
        var rail = w.CreateNode("Rail");
        rail.Position = new Vec3(0, 3, 0);
        rail.AddComponent<PhysicsBody>().IsKinematic = true;
        var pieces = new List<SceneNode>();
        for (int i = 0; i < shapes; i++)
        {
            var piece = w.CreateNode($"Piece{i}", rail);
            piece.LocalPosition = new Vec3(i * 2f, 0, 0);
            piece.AddComponent<BoxCollider>().size = new Vec3(0.5f);
            piece.AddComponent<ContactLog>();
            pieces.Add(piece);
        }
        var stone = Static(w, "Stone", new Vec3(touching * 2f, 1, 0));
        host.Frames(2);

        host.Glide(rail, new Vec3(0, 1.6f, 0), 20);
        host.Frames(10);
        for (int i = 0; i < pieces.Count; i++)
            Assert.Equal(i == touching ? ["collision Stone"] : [], Log(pieces[i]));
        Assert.Equal([$"collision Piece{touching}"], Log(stone));
    }

    [Fact]
    public void A_body_taken_out_of_a_hierarchy_meets_its_former_bones_and_one_put_in_stops()
    {
        using var host = new PhysicsHost();
        var w = host.World;
        var arm = Kinematic(w, "Arm", new Vec3(0, 0, 0));
        var prop = Kinematic(w, "Prop", new Vec3(0.3f, 0, 0), arm);
        var other = Kinematic(w, "Other", new Vec3(3, 0, 0));
        host.Frames(5);
        Assert.Empty(Log(prop));

        // Let go where it overlaps the arm: now a body of its own, it touches the arm.
        prop.SetParent(null);
        host.Glide(prop, new Vec3(0.35f, 0, 0), 5);
        Assert.Equal(["collision Arm"], Log(prop));
        Assert.Equal(["collision Prop"], Log(arm));

        // Put under another body it overlaps, before any step sees them apart: one hierarchy, moving together.
        other.Position = new Vec3(0.8f, 0, 0);
        prop.SetParent(other);
        host.Glide(other, new Vec3(0.85f, 0, 0), 5);
        Assert.Equal(["collision Arm"], Log(prop));
        Assert.Empty(Log(other));
        Assert.Equal(["collision Prop"], Log(arm));
    }
    /// <summary>Logs the contacts its node receives, and says it acts only on those with the layers of <see cref="Mask"/>.</summary>
    public sealed class LayerLog : Component
    {
        public uint Mask;
        public readonly List<string> Events = new();

        protected internal override uint HeardLayers => Mask;
        protected internal override void OnCollisionBegin(SceneNode other) => Events.Add("collision " + other.Name);
        protected internal override void OnTriggerEntered(SceneNode other) => Events.Add("trigger " + other.Name);
    }

    const int MoverLayer = 3, WallLayer = 5, ElsewhereLayer = 9;

    [Theory]
    [InlineData(false, false, true)]   // the moving body hears the wall's layer
    [InlineData(true, false, true)]    // the wall hears the moving body's
    [InlineData(false, true, true)]    // the same through a trigger
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]  // neither hears the other's layer: nobody is told
    [InlineData(true, true, false)]
    public void A_touch_between_non_dynamic_bodies_reaches_both_nodes_when_either_side_hears_it(bool wallListens, bool trigger, bool hears)
    {
        using var host = new PhysicsHost();
        var w = host.World;
        var mover = w.CreateNode("Mover");
        mover.Layer = MoverLayer;
        mover.Position = new Vec3(-4, 0, 0);
        mover.AddComponent<PhysicsBody>().IsKinematic = true;
        mover.AddComponent<BoxCollider>().size = new Vec3(0.5f);
        var wall = w.CreateNode("Wall");
        wall.Layer = WallLayer;
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vec3(1);
        box.isTrigger = trigger;
        var listener = (wallListens ? wall : mover).AddComponent<LayerLog>();
        listener.Mask = 1u << ElsewhereLayer | (hears ? 1u << (wallListens ? MoverLayer : WallLayer) : 0);
        // Hears nothing here itself, but is told of what its node's touches are reported for.
        var deaf = (wallListens ? mover : wall).AddComponent<LayerLog>();
        deaf.Mask = 1u << ElsewhereLayer;
        host.Frames(2);

        host.Glide(mover, new Vec3(0, 0, 0), 20);
        host.Frames(5);
        string kind = trigger ? "trigger " : "collision ";
        Assert.Equal(hears ? [kind + (wallListens ? "Mover" : "Wall")] : [], listener.Events);
        Assert.Equal(hears ? [kind + (wallListens ? "Wall" : "Mover")] : [], deaf.Events);
    }
}
