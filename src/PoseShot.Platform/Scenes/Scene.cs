/*
 * Keeps the root list that SceneManager walks to unload a scene; names may repeat, and FindLoaded
 * then returns the first match.
 */
namespace PoseShot.Platform.Scenes;

/// <summary>A loaded scene: a name and its root nodes.</summary>
public sealed class Scene
{
    readonly List<SceneNode> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    /// <summary>
    /// A live view, not a copy: callers that destroy roots while iterating take a snapshot first,
    /// as UnloadNow does.
    /// </summary>
    public IReadOnlyList<SceneNode> Roots => _roots;
    public bool IsLoaded { get; internal set; }

    /// <summary>
    /// Adding a root already listed changes nothing, so unloading visits it once.
    /// </summary>
    internal void AddRoot(SceneNode n) { if (!_roots.Contains(n)) _roots.Add(n); }
    internal void RemoveRoot(SceneNode n) => _roots.Remove(n);

    public override string ToString() => Name;
}
