using PoseShot.Platform.Runtime;

namespace PoseShot.Bench;

/// <summary>A headless frame of the demo scene, once the scene has started.</summary>
public sealed class HeadlessSceneBench() : FrameBenchmark("frame.demo_scene", "one headless frame of the demo scene (a lit humanoid and a caption)")
{
    HeadlessHost? _host;

    public override void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        _host.World.Scenes.LoadNow("Demo");
        _host.RunFrames(10);
    }

    protected override void Sample() => _host!.RunFrame();

    public override void Dispose()
    {
        _host?.Dispose();
        base.Dispose();
    }
}
