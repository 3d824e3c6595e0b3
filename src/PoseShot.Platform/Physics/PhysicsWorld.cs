namespace PoseShot.Platform;

/// <summary>The physics of one world, stepped in fixed 1/60 s steps in the physics phase.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly World _world;
    FixedStepAccumulator _accumulator = new(1f / 60f);

    internal PhysicsWorld(World world) => _world = world;

    public const float FixedStep = 1f / 60f;

    internal void Step(float frameSeconds)
    {
        int n = _accumulator.Advance(frameSeconds);
        for (int i = 0; i < n; i++) StepOnce();
    }

    partial void StepOnceImpl();

    void StepOnce() => StepOnceImpl();

    public void Dispose() { }
}
