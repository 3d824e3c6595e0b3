namespace PoseShot.Platform.Scenes;

/// <summary>A loaded scene: a name and its root nodes.</summary>
public sealed class Scene
{
    readonly List<SceneNode> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<SceneNode> Roots => _roots;
    public bool IsLoaded { get; internal set; }

    internal void AddRoot(SceneNode n) { if (!_roots.Contains(n)) _roots.Add(n); }
    internal void RemoveRoot(SceneNode n) => _roots.Remove(n);

    /// <summary>A root node by name, or a node by path from the roots ("Canvas/Gauge").</summary>
    public SceneNode? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
            if (r.IsAlive && r.Name == first)
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }

    public override string ToString() => Name;
}
