using PoseShot.Game;
using PoseShot.Game.Posing;

namespace PoseShot.Bench;

/// <summary>
/// Posing on the first stage: the pointer pressed on the right hand's handle and dragged round a circle without
/// letting go, so every frame moves the pointer, runs a drag step, the IK and the gauge.
/// </summary>
public sealed class PosingBench : GameBench
{
    const float Radius = 60f;
    readonly Series _frame = new("frame.game_posing", "a posing frame: the pointer drags the right hand's handle round a circle");
    readonly Series _physics = new("frame.game_posing.physics", "the physics phase of those frames (kinematic limbs following the pose)");
    Vec2 _centre;
    int _step;

    public override IReadOnlyList<Series> Series => [_frame, _physics];

    public override void Setup()
    {
        base.Setup();
        StartAttempt(0);
        var host = Host!;
        host.RunUntil(() => GameStatus.isCtrl, 1800);
        host.RunFrames(3);
        var input = host.World.Components.OfType<InputController>().First();
        var at = input.rHandController!.position;
        _centre = new Vec2(at.X, at.Y) - new Vec2(Radius, 0);
        host.Pointer.Press(new Vec2(at.X, at.Y));
        host.RunFrame();
    }

    public override void Run()
    {
        float a = ++_step * 0.05f;
        Host!.Pointer.MoveTo(_centre + Radius * new Vec2(MathF.Cos(a), MathF.Sin(a)));
        var m = new Meter();
        MeasuredFrame(ref m);
        _frame.Add(m);
        FileFrame("drag", m);
        _physics.Add(PhysicsMicros);
    }
}
