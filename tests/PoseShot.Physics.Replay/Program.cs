using System.Globalization;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Physics.Replay;

/// <summary>
/// <c>PoseShot.Physics.Replay ASSET_ROOT SCENE FRAMES</c>: loads the scene from the asset root, runs that many
/// frames on the fixed 60 Hz clock and prints "state" and the physics state hash in hexadecimal.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
        {
            Console.Error.WriteLine("usage: PoseShot.Physics.Replay ASSET_ROOT SCENE FRAMES");
            return 2;
        }
        Console.WriteLine($"state {Run(args[0], args[1], frames):X16}");
        return 0;
    }

    public static ulong Run(string assetRoot, string scene, int frames)
    {
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(Program).Assembly);
        options.AssetRoots.Add(assetRoot);
        using var host = new HeadlessHost(options);
        host.World.Scenes.LoadNow(scene);
        host.RunFrames(frames);
        return host.World.Physics.StateHash();
    }
}

/// <summary>Swings its node back and forth along <see cref="amplitude"/> on the world clock.</summary>
public sealed class Sweep : Component
{
    public Vec3 amplitude = new(1, 0, 0);
    public float speed = 2f;
    Vec3 _home;

    protected override void Start() => _home = Node.Position;

    protected override void Update() =>
        Node.Position = _home + amplitude * MathF.Sin(speed * (float)Time.TimeSinceStart);
}
