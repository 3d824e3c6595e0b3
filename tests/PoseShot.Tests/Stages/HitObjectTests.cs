/*
 * Checks the stage objects that answer a hit, and the launcher that throws a body when the result
 * comes. Setup builds a world and a second node on a chosen layer, and the tests pass that node
 * straight to OnHit, so no physics step or real collision is involved. WithAnimator adds a
 * component that can switch its Animator off. The caller owns the world and disposes it with a
 * using statement.
 */
using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Platform.Animation;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Stages;

public class HitObjectTests
{
    static (World world, SceneNode other) Setup(int layer)
    {
        var o = new WorldOptions();
        // The game's assembly is registered before the world is built from the options, since the
        // components under test live there.
        o.Assemblies.Add(typeof(MainGame).Assembly);
        var world = new World(o);
        var other = world.CreateNode("other");
        other.Layer = layer;
        return (world, other);
    }

    static T WithAnimator<T>(World world) where T : AnimationOffObject, new()
    {
        var node = world.CreateNode("prop");
        var anim = node.AddComponent<Animator>();
        var c = node.AddComponent<T>();
        // The animator field is private, so it is filled by reflection, and this must come before
        // Init. Renaming the field makes GetField return null and the test fail here.
        typeof(AnimationOffObject).GetField("_animator", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(c, anim);
        c.Init();
        return c;
    }

    /// <summary>
    /// Layer 7 stops both kinds, layer 8 stops the result kind alone, and layers 6 and 0 stop
    /// neither. Calling Init again turns a stopped animator back on.
    /// </summary>
    [Theory]
    [InlineData(6, false, false)]
    [InlineData(7, true, true)]
    [InlineData(8, true, false)]
    [InlineData(0, false, false)]
    public void Animations_stop_on_the_layers_their_kind_names(int layer, bool resultStops, bool dangerStops)
    {
        var (world, other) = Setup(layer);
        using (world)
        {
            var r = WithAnimator<ResultAnimationOff>(world);
            var d = WithAnimator<DangerAnimationOff>(world);
            r.OnHit(other);
            d.OnHit(other);
            Assert.Equal(!resultStops, r.AnimatorComponent!.Enabled);
            Assert.Equal(!dangerStops, d.AnimatorComponent!.Enabled);
            r.Init();
            Assert.True(r.AnimatorComponent.Enabled);
        }
    }

    [Theory]
    [InlineData(6, false, false)]
    [InlineData(7, false, true)]
    [InlineData(8, true, false)]
    public void Hit_objects_report_only_their_layer_and_keep_one_callback(int layer, bool beat, bool protect)
    {
        var (world, other) = Setup(layer);
        using (world)
        {
            var b = world.CreateNode("b").AddComponent<BeatObject>();
            var p = world.CreateNode("p").AddComponent<ProtectedObject>();
            int beats = 0, protects = 0, stale = 0;
            // The second Initialize must replace this callback rather than add to it, so stale has
            // to stay at zero even on layer 8.
            b.Initialize(_ => stale++);
            b.Initialize(_ => beats++);
            p.Initialize(_ => protects++);
            b.OnHit(other);
            p.OnHit(other);
            Assert.Equal(beat ? 1 : 0, beats);
            Assert.Equal(protect ? 1 : 0, protects);
            Assert.Equal(0, stale);
        }
    }

    [Fact]
    public void A_launch_with_the_defaults_is_an_impulse_of_two_along_x()
    {
        var (world, _) = Setup(0);
        using (world)
        {
            var node = world.CreateNode("ball");
            var body = node.AddComponent<PhysicsBody>();
            // An impulse changes velocity by impulse divided by mass: 2 / 2 gives the speed of 1
            // along x expected below. With a mass of 1 an impulse and a plain velocity change
            // would look the same.
            body.mass = 2f;
            node.AddComponent<SphereCollider>();
            var launcher = node.AddComponent<ResultRigidbody>();
            Assert.Equal(Vec3.UnitX, launcher.Direction);
            launcher.Init();
            Assert.True(body.IsKinematic);
            launcher.OnResult();
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
            Assert.True(Vec3.Distance(new Vec3(1, 0, 0), body.velocity) < 1e-4f, $"{body.velocity}");
        }
    }
}
