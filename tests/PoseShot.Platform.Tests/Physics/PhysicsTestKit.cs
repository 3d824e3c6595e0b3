/*
 * Gives the physics tests a headless world and a record of contacts. PhysicsHost adds this
 * assembly and the fixtures folder to the options before creating the host, then loads the scene
 * at once, so nodes can be looked up before the first frame.
 */
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

/// <summary>Writes the contact notifications its node receives, in order.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Events = new();

    protected internal override void OnCollisionBegin(SceneNode other) => Events.Add("collision " + other.Name);
    protected internal override void OnTriggerEntered(SceneNode other) => Events.Add("trigger " + other.Name);

    public int Count(string entry) => Events.Count(e => e == entry);
}

/// <summary>A headless world that reads the test fixtures.</summary>
public sealed class PhysicsHost : IDisposable
{
    public PhysicsHost(string? scene = null)
    {
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(PhysicsHost).Assembly);
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        Host = new HeadlessHost(options);
        if (scene is not null) World.Scenes.LoadNow(scene);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public PhysicsWorld Physics => World.Physics;

    public SceneNode Node(string path)
    {
        // Tries each root by its full name, then splits at the first slash: "Arm/Hand" looks for
        // "Hand" under the root "Arm". The first match wins, and a missing node throws.
        foreach (var scene in World.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (root.Name == path) return root;
                var slash = path.IndexOf('/');
                if (slash > 0 && root.Name == path[..slash] && root.Find(path[(slash + 1)..]) is { } found) return found;
            }
        throw new InvalidOperationException($"no node {path}");
    }

    public T Get<T>(string path) where T : class => Node(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Moves a node in equal steps over <paramref name="frames"/> frames, one frame per step.</summary>
    public void Glide(SceneNode node, Vec3 to, int frames)
    {
        // The start is read once, since reading it inside the loop would make the steps unequal.
        // Going from 0 to 3 in 30 frames moves 0.1 a frame, and the last factor is exactly 1.
        Vec3 from = node.Position;
        for (int i = 1; i <= frames; i++)
        {
            node.Position = Vec3.Lerp(from, to, i / (float)frames);
            Host.RunFrame();
        }
    }

    public void Dispose() => Host.Dispose();
}
