/*
 * Covers two aids for tuning a stage: a timer that measures how long a body takes to pass a
 * target, and a key-driven switch between two rigs. Each test loads its own JSON scene and runs
 * one frame first, because the components set the starting visibility during that frame. From then
 * on it moves nodes or feeds keys by hand and advances the frames one or a few at a time.
 */
using PoseShot.Game.PoseData;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;

namespace PoseShot.Tests.Tools;

[Collection("Serial")]
public class EditingAidsTests
{
    /// <summary>
    /// The target stands at x = 1 and the ball starts at the origin. AimlessTimer has no target, to
    /// show that a start is then refused.
    /// </summary>
    const string TimerScene = """
        { "nodes": [
          { "id": "ball", "name": "Ball", "components": [ { "type": "ResultRigidbody" } ] },
          { "id": "target", "name": "Target", "position": [1, 0, 0] },
          { "name": "Timer", "components": [ { "type": "StageEditTimer", "fields": { "_player": "#ball", "_target": "#target" } } ] },
          { "name": "AimlessTimer", "components": [ { "type": "StageEditTimer", "fields": { "_player": "#ball" } } ] } ] }
        """;

    /// <summary>
    /// The launcher's 90 degrees about z turn its direction from x to y, so power 3 becomes a
    /// velocity of (0, 3, 0). VelocityChange leaves mass out of the sum. Oped is turned and Ctrl is
    /// not, so that a copied facing would show.
    /// </summary>
    const string SwitchScene = """
        { "nodes": [
          { "id": "oped", "name": "Oped", "rotation": [0, 90, 0], "components": [ { "type": "HumanIKForOPED" } ] },
          { "id": "ctrl", "name": "Ctrl", "position": [2, 0, 0], "components": [ { "type": "HumanIKForOPED" } ] },
          { "id": "ball", "name": "Ball", "components": [
              { "type": "PhysicsBody", "fields": { "isKinematic": true, "useGravity": false } }, { "type": "SphereCollider", "fields": { "radius": 0.1 } },
              { "type": "ResultRigidbody", "fields": { "_angleZ": 90, "_power": 3, "_forceMode": "VelocityChange" } } ] },
          { "name": "Switch", "components": [ { "type": "Test", "fields": { "_playerIKForOPED": "#oped", "_playerIKForCtrl": "#ctrl", "_resultRigidbody": "#ball" } } ] } ] }
        """;

    [Fact]
    public void The_timer_stops_on_the_first_frame_past_the_target_and_logs_time_and_place()
    {
        using var f = new ToolFixture(true, ("Scenes/TimerBench.scene.json", TimerScene));
        f.World.Scenes.LoadNow("TimerBench");
        f.Frames(1);
        var timerNode = f.Node("Timer");
        var timer = timerNode.GetComponent<StageEditTimer>()!;
        Assert.False(timerNode.ActiveSelf); // hidden at its first frame: the designer shows it to time a flight

        var aimless = f.Node("AimlessTimer").GetComponent<StageEditTimer>()!;
        aimless.StartTimer();
        Assert.False(aimless.IsCountdown);

        timerNode.SetActive(true);
        timer.StartTimer();
        var ball = f.Node("Ball");
        ball.Position = new Vec3(1, 0, 0);
        f.Frames(1);
        Assert.True(timer.IsCountdown); // level with the target is not past it
        timer.StartTimer();            // refused while measuring: the time runs on
        // The values are picked to show the rounding to one decimal in the log: 1.04 becomes 1.0
        // and 2.26 becomes 2.3.
        ball.Position = new Vec3(1.04f, 2.26f, -0.5f);
        f.Frames(1);
        Assert.False(timer.IsCountdown);
        float dt = f.Host.FrameSeconds;
        // Two frames were measured, one level with the target and one past it. Had the second
        // StartTimer been obeyed, a single dt would remain.
        Assert.Equal(dt + dt, timer.ElapsedTime);
        var lines = f.LogSink.Lines.Select(l => l.Message).Where(m => m.StartsWith("<color=magenta>")).ToArray();
        Assert.Equal([$"<color=magenta>Flight time to the target ... {PoseText.Number(dt + dt)}</color>",
                      "<color=magenta>Position on passing the target ... (1.0, 2.3, -0.5)</color>"], lines);

        // Once stopped, the timer accepts a new start, which puts the elapsed time back to zero at
        // once.
        timer.StartTimer();
        Assert.True(timer.IsCountdown);
        Assert.Equal(0f, timer.ElapsedTime);
    }

    [Fact]
    public void A_shows_the_ending_rig_and_launches_the_body_S_the_control_rig_and_A_wins_a_shared_frame()
    {
        using var f = new ToolFixture(true, ("Scenes/SwitchBench.scene.json", SwitchScene));
        f.World.Scenes.LoadNow("SwitchBench");
        f.Frames(1);
        var oped = f.Node("Oped");
        var ctrl = f.Node("Ctrl");
        var body = f.Node("Ball").GetComponent<PhysicsBody>()!;
        Assert.True(oped.ActiveSelf);
        Assert.False(ctrl.ActiveSelf);
        Assert.True(body.IsKinematic);

        // Shows both rigs, so that A has something to hide.
        ctrl.SetActive(true);
        var both = new InputFrame();
        both.PressKey(Key.A);
        both.PressKey(Key.S);
        // Holds both keys down for exactly one frame; the source is removed straight after it.
        f.Host.InputSource = () => both;
        f.Frames(1);
        f.Host.InputSource = null;
        Assert.True(oped.ActiveSelf);
        Assert.False(ctrl.ActiveSelf);
        // The rig being shown takes over the position of the one being hidden, here Ctrl's (2, 0,
        // 0).
        Assert.Equal(new Vec3(2, 0, 0), oped.Position);
        Assert.False(body.IsKinematic);
        Assert.Equal(new Vec3(0, 3, 0), body.velocity, new Near(1e-5f));

        // Gives gravity time to change the velocity. Otherwise the second launch could not be seen
        // to clear it.
        f.Frames(20);
        oped.Position = new Vec3(-1, 0, 0);
        f.Host.Pointer.Key(Key.S);
        f.Frames(1);
        Assert.True(ctrl.ActiveSelf);
        Assert.False(oped.ActiveSelf);
        Assert.Equal(new Vec3(-1, 0, 0), ctrl.Position);
        Assert.Equal(Quat.Identity, ctrl.Rotation); // the position only, not the facing

        // A second launch starts afresh from where the body is: its fall so far is cleared.
        f.Host.Pointer.Key(Key.A);
        f.Frames(1);
        Assert.Equal(new Vec3(0, 3, 0), body.velocity, new Near(1e-5f));
    }
}
