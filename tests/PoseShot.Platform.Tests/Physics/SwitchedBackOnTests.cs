using PoseShot.Platform.Physics;

namespace PoseShot.Platform.Tests.Physics;

/// <summary>
/// A collider left out of several steps (its node hidden, itself disabled, a parent hidden) is back in the engine
/// at the first step after it is switched on again: a ball dropped onto it lands on it.
/// </summary>
public class SwitchedBackOnTests
{
    [Theory]
    [InlineData("node")]
    [InlineData("enabled")]
    [InlineData("parent")]
    public void A_collider_switched_off_then_on_takes_part_in_the_next_step(string how)
    {
        using var host = new PhysicsHost();
        var w = host.World;
        var stand = w.CreateNode("Stand");
        var ledge = w.CreateNode("Ledge", stand);
        var floor = ledge.AddComponent<BoxCollider>();
        floor.size = new Vec3(4, 1, 4);
        var ball = w.CreateNode("Ball");
        ball.LocalPosition = new Vec3(0, 3, 0);
        ball.AddComponent<PhysicsBody>();
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        host.Frames(2);
        Assert.NotNull(floor.Shape);

        void Switch(bool on)
        {
            switch (how)
            {
                case "node": ledge.SetActive(on); break;
                case "enabled": floor.Enabled = on; break;
                case "parent": stand.SetActive(on); break;
            }
        }

        Switch(false);
        host.Frames(4);
        Assert.Null(floor.Shape);
        Switch(true);
        host.Frames(1);
        Assert.True(floor.Shape is { Live: true });

        host.Frames(120);
        // Resting on the ledge's top (0.5) rather than fallen through it.
        Assert.InRange(ball.Position.Y, 0.7f, 0.8f);
    }
}
