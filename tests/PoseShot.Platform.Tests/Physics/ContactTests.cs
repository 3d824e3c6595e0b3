/*
 * Checks which contacts are reported to nodes, how often and in what order, and whether they push.
 * Most tests load the PhysContacts scene, move nodes with PhysicsHost.Glide so that bodies travel
 * in small steps, and then read the ContactLog on each side of a pair. The logs keep growing
 * unless a test clears them, so exact lists and counts cover everything since the scene was
 * loaded.
 */
using PoseShot.Platform.Physics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_kinematic_capsule_moving_into_a_dynamic_ball_reports_on_both_nodes_and_pushes_the_ball()
    {
        using var host = new PhysicsHost("PhysContacts");
        // The ball settles first, so that the later sideways movement comes from the paddle.
        host.Frames(10);
        var paddle = host.Node("Paddle");
        host.Glide(paddle, new Vec3(0, 0.4f, 0), 30);

        var ball = host.Node("Ball");
        // The paddle pushes over many frames, but a continuing touch must be reported once, when
        // it begins.
        Assert.Equal(1, paddle.GetComponent<ContactLog>()!.Count("collision Ball"));
        Assert.Equal(1, ball.GetComponent<ContactLog>()!.Count("collision Paddle"));
        Assert.True(ball.Position.X > 0.3f, $"ball at {ball.Position}");
        Assert.True(ball.GetComponent<PhysicsBody>()!.velocity.X > 0.5f);
    }

    [Fact]
    public void A_kinematic_limb_entering_a_trigger_on_a_static_prop_reports_once_per_entry()
    {
        using var host = new PhysicsHost("PhysContacts");
        var hand = host.Node("Arm/Hand");
        var arm = host.Node("Arm");
        host.Frames(2);

        // Only the parent is moved; the hand's collider has to follow through the hierarchy to
        // enter the zone.
        host.Glide(arm, new Vec3(3, 0.6f, 0), 20);
        host.Frames(30);
        var zoneLog = host.Get<ContactLog>("Zone");
        var handLog = hand.GetComponent<ContactLog>()!;
        // The whole list is compared after 30 frames inside the zone, so a repeat in any later
        // frame would fail.
        Assert.Equal(["trigger Hand"], zoneLog.Events);
        Assert.Equal(["trigger Zone"], handLog.Events);
        // No response: the kinematic hand went where its node went, the prop did not move.
        Assert.Equal(0.6f, hand.Position.Y, 4);

        // Rising to 2.5 takes the hand out of the zone. Leaving adds no entry to the log, and
        // coming back adds the second.
        host.Glide(arm, new Vec3(3, 2.5f, 0), 10);
        host.Glide(arm, new Vec3(3, 0.6f, 0), 10);
        Assert.Equal(["trigger Hand", "trigger Hand"], zoneLog.Events);
    }

    [Fact]
    public void A_kinematic_body_at_rest_keeps_its_touch_and_still_meets_one_that_moves_into_it()
    {
        using var host = new PhysicsHost();
        var w = host.World;
        SceneNode Kinematic(string name, Vec3 at)
        {
            var n = w.CreateNode(name);
            n.Position = at;
            n.AddComponent<PhysicsBody>().IsKinematic = true;
            // Half the size is 0.25, so a box centred at x = 0.6 begins at 0.35 and overlaps the
            // wall, whose face is at 0.5. Kinematic bodies are not pushed out, so that overlap
            // lasts.
            n.AddComponent<BoxCollider>().size = new Vec3(0.5f);
            n.AddComponent<ContactLog>();
            return n;
        }
        var wall = w.CreateNode("Wall");
        wall.Position = new Vec3(0, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vec3(1, 1, 1);
        var standing = Kinematic("Standing", new Vec3(2, 0, 0));
        var mover = Kinematic("Mover", new Vec3(-3, 0, 0));
        host.Frames(2);

        host.Glide(standing, new Vec3(0.6f, 0, 0), 10);
        // Long at rest against the wall: one touch, not one per wake-up.
        host.Frames(60);
        Assert.Equal(["collision Wall"], standing.GetComponent<ContactLog>()!.Events);

        // The resting body takes no part in the search, yet one moving into it is met, on both.
        host.Glide(mover, new Vec3(0.6f, 0, 0.45f), 20);
        host.Frames(30);
        // The mover ends at z = 0.45 and covers 0.2 to 0.7, which overlaps the standing box,
        // reaching to 0.25. It crosses the wall on its way, so its own log names the wall first.
        Assert.Equal(["collision Wall", "collision Mover"], standing.GetComponent<ContactLog>()!.Events);
        Assert.Equal(["collision Wall", "collision Standing"], mover.GetComponent<ContactLog>()!.Events);

        // Moved away and back, it touches again.
        host.Glide(standing, new Vec3(0.6f, 2, 0), 10);
        host.Glide(standing, new Vec3(0.6f, 0, 0), 10);
        // Only wall entries are counted, because coming back down can meet the mover again too.
        Assert.Equal(2, standing.GetComponent<ContactLog>()!.Count("collision Wall"));
    }

    [Fact]
    public void A_dynamic_ball_falling_through_a_static_trigger_reports_once_and_is_not_stopped()
    {
        using var host = new PhysicsHost("PhysContacts");
        var ball = host.Node("Ball");
        ball.Position = new Vec3(3, 2, 0);
        host.Frames(90);
        Assert.Equal(["trigger Ball"], host.Get<ContactLog>("Zone").Events);
        // Contains is used here because the ball's log also receives the floor it lands on.
        Assert.Contains("trigger Zone", ball.GetComponent<ContactLog>()!.Events);
        Assert.InRange(ball.Position.Y, 0.2f, 0.26f); // on the floor, through the zone
    }

    // Layers: ball 3, zone 4, paddle and hand 8.
    [Theory]
    [InlineData(8, 3, false, true)]   // paddle and ball no longer collide; the zone still reports
    [InlineData(8, 4, true, false)]   // the hand no longer enters the zone; the push still happens
    [InlineData(3, 4, true, true)]    // a pair not involved changes nothing
    public void Layers_the_matrix_keeps_apart_are_never_reported_nor_pushed(int a, int b, bool pushReported, bool triggerReported)
    {
        using var host = new PhysicsHost("PhysContacts");
        host.Physics.SetLayerCollision(a, b, false);
        // The pair is read back with its layers swapped, since the setting must hold in both
        // directions.
        Assert.False(host.Physics.GetLayerCollision(b, a));
        host.Frames(10);
        // Both movements are made in every case, so each row checks the pair that was switched off
        // and also that the other still works.
        host.Glide(host.Node("Paddle"), new Vec3(0, 0.4f, 0), 30);
        host.Glide(host.Node("Arm"), new Vec3(3, 0.6f, 0), 20);
        host.Frames(5);

        var ball = host.Node("Ball");
        Assert.Equal(pushReported, ball.GetComponent<ContactLog>()!.Events.Contains("collision Paddle"));
        Assert.Equal(pushReported, host.Get<ContactLog>("Paddle").Events.Contains("collision Ball"));
        Assert.Equal(pushReported, ball.Position.X > 0.3f);
        Assert.Equal(triggerReported, host.Get<ContactLog>("Zone").Events.Contains("trigger Hand"));
        Assert.Equal(triggerReported, host.Get<ContactLog>("Arm/Hand").Events.Contains("trigger Zone"));
    }

    [Fact]
    public void Turning_a_layer_pair_off_lets_a_resting_ball_fall_through_the_floor()
    {
        using var host = new PhysicsHost("PhysContacts");
        host.Frames(60);
        var ball = host.Node("Ball");
        Assert.True(ball.Position.Y > 0.2f);
        // The ball already rests on the floor, so the change has to end an existing contact and
        // not just prevent new ones.
        host.Physics.SetLayerCollision(3, 0, false);
        host.Frames(30);
        Assert.True(ball.Position.Y < -0.5f, $"ball at {ball.Position}");
    }

    [Fact]
    public void Notifications_come_in_the_same_order_in_every_run()
    {
        static List<string> Run()
        {
            using var host = new PhysicsHost("PhysContacts");
            var order = new List<string>();
            foreach (var name in new[] { "Ball", "Paddle", "Zone", "Arm/Hand" })
            {
                var log = host.Get<ContactLog>(name);
                // Each log is emptied after every frame, so an entry is recorded once, with the
                // frame it came in. Handlers are added in the order of the names, which fixes the
                // order between nodes within a frame.
                host.Host.AfterFrame += _ =>
                {
                    foreach (var e in log.Events) order.Add($"{host.World.Time.FrameCount} {name}: {e}");
                    log.Events.Clear();
                };
            }
            // Ball and paddle both start at the zone's x, which brings several contacts into the
            // same run.
            host.Node("Ball").Position = new Vec3(3, 2, 0);
            host.Node("Paddle").Position = new Vec3(3, 0.4f, 0);
            host.Frames(90);
            return order;
        }
        var first = Run();
        // Two empty lists would be equal as well, so the run must have recorded something.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }
}
