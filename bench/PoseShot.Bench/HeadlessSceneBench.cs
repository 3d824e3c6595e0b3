using PoseShot.Platform;

namespace PoseShot.Bench;

/// <summary>A headless frame of the demo scene, once the scene has started.</summary>
public sealed class HeadlessSceneBench : IBenchmark
{
    HeadlessHost? _host;

    public string Name => "frame.demo_scene";

    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions());
        _host.World.Scenes.LoadNow("Demo");
        _host.RunFrames(10);
    }

    public void Run() => _host!.RunFrame();

    public void Dispose() => _host?.Dispose();
}
