/*
 * Checks how a physics body and its node drive each other in a headless world. A dynamic body
 * writes its simulated pose to the node, while a kinematic body is carried to where the node has
 * been put. Each test builds its own PhysicsHost, arranges nodes, runs frames and then reads node
 * positions, engine state or raycast hits. The bodies advance inside Frames, so a change of pose,
 * mass or mode is checked after at least one frame, while some raycasts follow a change with no
 * frame between.
 */
using PoseShot.Platform.Physics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dynamic_body_falls_onto_a_static_floor_and_its_node_shows_where_it_rests()
    {
        using var host = new PhysicsHost("PhysContacts");
        var ball = host.Node("Ball");
        ball.Position = new Vec3(0, 2, 0);
        host.Frames(120);
        var body = ball.GetComponent<PhysicsBody>()!;
        // At rest on the floor's top face (y = 0); the engine lets resting contacts sink about a centimetre.
        Assert.InRange(ball.Position.Y, 0.23f, 0.26f);
        // Height alone could be met in passing, so the speed must have died down as well.
        Assert.True(body.velocity.Length() < 0.05f);
        Assert.Contains("collision Floor", ball.GetComponent<ContactLog>()!.Events);
    }

    [Fact]
    public void Moving_a_dynamic_body_s_node_teleports_it_and_a_kinematic_body_reaches_its_node_in_one_step()
    {
        using var host = new PhysicsHost("PhysContacts");
        host.Frames(5);
        var ball = host.Node("Ball");
        ball.Position = new Vec3(-5, 3, -5);
        host.Frames(1);
        Assert.Equal(-5f, ball.Position.X, 4);
        // Below 3 shows that a step ran from the new position, and above 2.9 that the jump itself
        // gave the ball no speed.
        Assert.True(ball.Position.Y < 3f && ball.Position.Y > 2.9f);

        var paddle = host.Node("Paddle");
        var target = new Vec3(-1, 0.4f, 2);
        paddle.SetPositionAndRotation(target, Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f));
        host.Frames(1);
        var body = paddle.GetComponent<PhysicsBody>()!;
        // Driven, not teleported: the step's velocity is the pose change over the step.
        Assert.Equal(2f / PhysicsWorld.FixedStep, body.velocity.Z, 1);
        // At 60 steps a second, 2 units of travel give 120 units a second and a turn of 0.5
        // radians gives 30 radians a second.
        Assert.Equal(0.5f / PhysicsWorld.FixedStep, body.angularVelocity.Y, 1);
        // The ray runs back along z through the paddle's new centre. A distance of 2.9 from z = 5
        // puts the surface at z = 2.1, so the collider has arrived with its node.
        Assert.True(host.Physics.Raycast(new Vec3(-1, 0.4f, 5), -Vec3.UnitZ, 10, ~0, out var hit));
        Assert.Equal("Paddle", hit.node.Name);
        Assert.Equal(2.9f, hit.distance, 3);
    }

    [Fact]
    public void A_kinematic_body_whose_node_stands_still_leaves_the_engine_s_step_and_is_back_in_it_once_the_node_moves()
    {
        using var host = new PhysicsHost("PhysContacts");
        var paddle = host.Node("Paddle");
        // The engine body is fetched once and kept, so the checks before and after the move look
        // at the same object.
        var rigid = paddle.GetComponent<PhysicsBody>()!.Sim!.Rigid;
        // Once its node has held still for a few steps it rests, and the engine puts it to sleep at once rather than
        // after its own deactivation time (a second), so it does no work for it meanwhile.
        host.Frames(PhysicsWorld.SleepAfterStillSteps + 3);
        Assert.False(rigid.IsActive);

        // A move of 0.1 in one step must show as 6 units a second, which proves that the body was
        // driven in the very step that woke it.
        paddle.Position += new Vec3(0, 0, 0.1f);
        host.Frames(1);
        Assert.True(rigid.IsActive);
        Assert.Equal(0.1f / PhysicsWorld.FixedStep, rigid.Velocity.Z, 1);
    }

    // A wake-up asked for around the time the body falls asleep in the engine (ours at rest, the engine's a second later).
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(61, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(61, true)]
    public void A_resting_kinematic_body_moves_or_falls_at_once_whenever_it_is_woken(int stepsAfterRest, bool makeDynamic)
    {
        // An empty world with one crate and no floor, so nothing but the wake-up itself can move
        // the body or stop its fall.
        using var host = new PhysicsHost();
        var node = host.World.CreateNode("Crate");
        node.Position = new Vec3(0, 2, 0);
        var body = node.AddComponent<PhysicsBody>();
        body.IsKinematic = true;
        node.AddComponent<BoxCollider>();
        host.Frames(1);
        while (!body.Sim!.KinematicResting) host.Frames(1);
        // The cases 0 to 2 fall just after the body comes to rest, and 61 falls one step past the
        // second that the engine waits by itself.
        host.Frames(stepsAfterRest);

        if (makeDynamic) body.IsKinematic = false;
        else node.Position += new Vec3(0.1f, 0, 0);
        host.Frames(1);
        // A moved node must be reached within the single frame above. A fall is too small to see
        // after one step, so nine more are run and the drop must exceed 0.05 over the ten.
        if (makeDynamic)
        {
            host.Frames(9);
            Assert.True(node.Position.Y < 1.95f, $"still at {node.Position.Y}");
        }
        else Assert.Equal(0.1f, ((Vec3)body.Sim.Rigid.Position).X, 4);
    }

    [Fact]
    public void A_resting_kinematic_body_held_while_its_node_moved_goes_to_the_node_once_let_go()
    {
        using var host = new PhysicsHost("PhysContacts");
        var paddle = host.Node("Paddle");
        var body = paddle.GetComponent<PhysicsBody>()!;
        host.Frames(10);
        // While HoldPose is set the engine body does not follow its node, so the five frames below
        // leave it short of the target.
        body.HoldPose = true;
        var target = paddle.Position + new Vec3(0, 0, 0.5f);
        paddle.Position = target;
        host.Frames(5);
        Assert.NotEqual(target.Z, ((Vec3)body.Sim!.Rigid.Position).Z, 3);

        body.HoldPose = false;
        // The node is not moved again after the hold ends, so the body has to notice the gap that
        // is already there.
        host.Frames(1);
        Assert.Equal(target.Z, ((Vec3)body.Sim!.Rigid.Position).Z, 3);
    }

    [Fact]
    public void Inactive_nodes_and_disabled_colliders_take_no_part_until_active_again()
    {
        using var host = new PhysicsHost("PhysContacts");
        host.Frames(1);
        var ball = host.Node("Ball");
        Vec3 from = new(0, 5, 0);
        // The mask holds layer 3 alone, which the ball is on, so the floor beneath cannot answer
        // for it.
        Assert.True(host.Physics.Raycast(from, -Vec3.UnitY, 10, 1 << 3, out _));

        ball.SetActive(false);
        host.Frames(1);
        Assert.False(host.Physics.Raycast(from, -Vec3.UnitY, 10, 1 << 3, out _));
        // Hidden, it does not fall either.
        ball.Position = new Vec3(0, 3, 0);
        host.Frames(30);
        // The comparison is exact because no step may touch the position of an inactive node.
        Assert.Equal(3f, ball.Position.Y);

        ball.SetActive(true);
        host.Frames(1);
        Assert.True(host.Physics.Raycast(from, -Vec3.UnitY, 10, 1 << 3, out var hit));
        Assert.Equal("Ball", hit.node.Name);

        ball.GetComponent<SphereCollider>()!.Enabled = false;
        // No frame runs after the collider is disabled, so the query itself must take the change
        // into account.
        Assert.False(host.Physics.Raycast(from, -Vec3.UnitY, 10, 1 << 3, out _));
    }

    [Fact]
    public void A_collider_moved_under_another_body_leaves_the_first_and_a_new_mass_takes_effect_at_the_next_step()
    {
        using var host = new PhysicsHost();
        var w = host.World;
        SceneNode Body(string name, float x)
        {
            var n = w.CreateNode(name);
            n.Position = new Vec3(x, 0, 0);
            // Kinematic bodies stay where they are put, which keeps the heights measured below
            // constant.
            n.AddComponent<PhysicsBody>().IsKinematic = true;
            n.AddComponent<BoxCollider>();
            return n;
        }
        var a = Body("A", 0);
        var b = Body("B", 5);
        var extra = w.CreateNode("Extra", a);
        extra.LocalPosition = new Vec3(0, 2, 0);
        extra.AddComponent<BoxCollider>();
        host.Frames(2);
        // Gives the height of the highest surface at x by casting down from y = 10: a hit at
        // distance 7.5 means 2.5. A miss gives NaN, which matches none of the expected heights and
        // so fails the test.
        static float Top(PhysicsHost host, float x) =>
            host.Physics.Raycast(new Vec3(x, 10, 0), -Vec3.UnitY, 20, ~0, out var hit) ? 10 - hit.distance : float.NaN;
        Assert.Equal(2.5f, Top(host, 0), 3);
        Assert.Equal(0.5f, Top(host, 5), 3);

        // The local offset (0, 2, 0) is kept, so the box jumps from above A to above B at x = 5
        // and the two heights change places.
        extra.SetParent(b, worldPositionStays: false);
        host.Frames(1);
        Assert.Equal(0.5f, Top(host, 0), 3);
        Assert.Equal(2.5f, Top(host, 5), 3);

        var body = b.GetComponent<PhysicsBody>()!;
        body.mass = 7;
        host.Frames(1);
        Assert.Equal(7f, body.Sim!.Rigid.Mass, 4);
    }

    [Fact]
    public void A_static_collider_follows_its_node_and_a_destroyed_one_is_gone_at_once()
    {
        using var host = new PhysicsHost("PhysContacts");
        host.Frames(1);
        var zone = host.Node("Zone");
        zone.Position = new Vec3(-4, 0.5f, 0);
        // The zone was moved without a frame since, yet the ray must find it there. Its centre is
        // at 0.5 and its top at 1, hence 4 from y = 5.
        Assert.True(host.Physics.Raycast(new Vec3(-4, 5, 0), -Vec3.UnitY, 10, 1 << 4, out var hit));
        Assert.Equal(4f, hit.distance, 3);

        host.World.Destroy(zone);
        host.Frames(1);
        Assert.False(host.Physics.Raycast(new Vec3(-4, 5, 0), -Vec3.UnitY, 10, 1 << 4, out _));
    }

    [Fact]
    public void Colliders_on_child_nodes_belong_to_the_body_above_and_turn_with_it()
    {
        using var host = new PhysicsHost();
        var root = host.World.CreateNode("Dumbbell");
        var body = root.AddComponent<PhysicsBody>();
        body.UseGravity = false;
        foreach (var (name, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var end = host.World.CreateNode(name, root);
            end.LocalPosition = new Vec3(x, 0, 0);
            // Volume goes with the cube of the radius, so the ends weigh 0.125 to 0.015625, or 8
            // to 1, and the centre of mass lies at about x = -0.78 rather than at the root.
            end.AddComponent<SphereCollider>().radius = x < 0 ? 0.5f : 0.25f;
        }
        host.Frames(1);
        Assert.Same(body, root.Find("Left")!.GetComponent<Collider>()!.AttachedBody);

        // Spinning in zero gravity, the body turns about its centre of mass, which therefore stays put.
        Vec3 com = (-1f * 0.125f + 1f * 0.015625f) / (0.125f + 0.015625f) * Vec3.UnitX;
        body.angularVelocity = new Vec3(0, 3, 0);
        // Forty steps at 3 radians a second turn the body by about 2 radians, far enough for a
        // wrong pivot to show.
        host.Frames(40);
        Vec3 left = root.Find("Left")!.Position, right = root.Find("Right")!.Position;
        Vec3 comNow = (left * 0.125f + right * 0.015625f) / (0.125f + 0.015625f);
        Assert.True(Vec3.Distance(com, comNow) < 1e-3f, $"centre of mass drifted to {comNow}");
        // Casting down on the right node's new position checks that the engine's shape has turned
        // along with the node.
        Assert.True(host.Physics.Raycast(right + new Vec3(0, 5, 0), -Vec3.UnitY, 10, ~0, out var hit));
        Assert.Equal("Right", hit.node.Name);
    }
}
