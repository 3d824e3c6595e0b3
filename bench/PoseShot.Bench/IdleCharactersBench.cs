using PoseShot.Game;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;

namespace PoseShot.Bench;

/// <summary>
/// Characters that stand still: <c>count</c> humanoids of the game's rig (kinematic capsules on every bone) on a
/// floor, nothing moving. One sample is one frame; the difference between counts is what a standing character costs.
/// </summary>
public sealed class IdleCharactersBench(int count) : FrameBenchmark($"frame.idle_characters.{count}",
    $"a frame of {count} standing character(s) of the game's rig on a floor, nothing else in the world")
{
    HeadlessHost? _host;

    protected override long EngineBytes => _host!.World.Physics.EngineAllocatedBytes;

    public override void Setup()
    {
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(MainGame).Assembly);
        _host = new HeadlessHost(options);
        var w = _host.World;
        var floor = w.CreateNode("Floor");
        floor.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(40, 1, 40);
        for (int i = 0; i < count; i++)
        {
            var character = w.Scenes.InstantiatePrefab("Humanoid");
            character.Position = new Vec3(i % 4 * 1.2f, 0, i / 4 * 1.2f);
        }
        _host.RunFrames(10);
    }

    protected override void Sample() => _host!.RunFrame();

    public override void Dispose() => _host?.Dispose();
}
