using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Scenes;

public enum LoadSceneMode { Replace, Additive }

/// <summary>An asynchronous scene load or unload; poll <see cref="IsDone"/> once per frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    /// <summary>Why the operation can never finish (an unknown scene name); none while it can.</summary>
    public string? Error { get; internal set; }
    public Scene? Scene { get; internal set; }
}

/// <summary>
/// Loads scenes by name. A request takes effect in the scene-change phase of a later frame: a replacing load
/// replaces every loaded scene (nodes marked to survive loads stay), an additive load adds its nodes beside them.
/// </summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly List<Scene> _loaded = new();
    readonly List<(SceneOperation Op, string File, LoadSceneMode Mode, int Delay)> _pendingLoads = new();
    readonly List<SceneOperation> _pendingUnloads = new();
    Scene? _survivors;
    Scene? _scratch;

    internal SceneManager(World world) => _world = world;

    /// <summary>Files read ahead by <see cref="Prefetch"/>.</summary>
    internal ScenePrefetch Prefetched { get; } = new();

    /// <summary>
    /// Reads and parses the files of scene <paramref name="name"/> (its prefabs too) ahead of its load, and looks up
    /// the component types and fields they name; safe on another thread while the world runs, as it touches no scene.
    /// The load takes the parsed files instead of reading them again; a file written in between is read again. An
    /// unknown name or an unreadable file is left to the load to report.
    /// </summary>
    public void Prefetch(string name)
    {
        if (_world.Assets.Scenes.TryGetValue(name, out var file)) Prefetched.Add(_world, file);
    }

    /// <summary>Frames an additive load waits before it finishes beyond the next frame (tests exercise slow loads).</summary>
    public int AdditiveLoadDelayFrames { get; set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene of the last replacing load (the first loaded scene otherwise).</summary>
    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Scenes that can be loaded by name.</summary>
    public IEnumerable<string> AvailableScenes => _world.Assets.Scenes.Keys.Order(StringComparer.Ordinal);

    public bool Exists(string name) => _world.Assets.Scenes.ContainsKey(name);

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Replace)
    {
        var op = new SceneOperation(name);
        if (!_world.Assets.Scenes.TryGetValue(name, out var file))
        {
            op.Error = $"no scene named '{name}'; scenes: {string.Join(", ", AvailableScenes)}";
            Log.Error(op.Error);
            return op;
        }
        _pendingLoads.Add((op, file, mode, mode == LoadSceneMode.Additive ? AdditiveLoadDelayFrames : 0));
        return op;
    }

    /// <summary>Replaces every loaded scene by <paramref name="name"/>, after the current frame.</summary>
    public SceneOperation LoadScene(string name) => LoadSceneAsync(name, LoadSceneMode.Replace);

    /// <summary>Reloads the active scene, replacing every loaded scene.</summary>
    public SceneOperation ReloadActiveScene() => LoadScene(ActiveSceneName);

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name);
        if (FindLoaded(name) is null)
        {
            op.Error = $"scene '{name}' is not loaded";
            Log.Error(op.Error);
            return op;
        }
        _pendingUnloads.Add(op);
        return op;
    }

    public Scene? FindLoaded(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Keeps a root node (and its subtree) through replacing loads.</summary>
    public void DontDestroyOnLoad(SceneNode node)
    {
        var root = node;
        while (root.Parent is not null) root = root.Parent;
        _survivors ??= new Scene("DontDestroyOnLoad") { IsLoaded = true };
        if (root.Scene == _survivors) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(_survivors);
        _survivors.AddRoot(root);
    }

    /// <summary>Loads a scene at once; for hosts starting the first scene and for tests.</summary>
    public Scene LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Replace)
    {
        if (!_world.Assets.Scenes.TryGetValue(name, out var file))
            throw new InvalidOperationException($"no scene named '{name}'; scenes: {string.Join(", ", AvailableScenes)}");
        return Instantiate(name, file, mode);
    }

    /// <summary>Loads a scene file that need not lie under Assets/Scenes (test fixtures).</summary>
    public Scene LoadFile(string file, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var name = Path.GetFileName(file);
        if (name.EndsWith(".scene.json", StringComparison.Ordinal)) name = name[..^".scene.json".Length];
        return Instantiate(name, file, mode);
    }

    internal Scene GetOrCreateScratchScene()
    {
        if (_scratch is null)
        {
            _scratch = new Scene("Untitled") { IsLoaded = true };
            _loaded.Add(_scratch);
            ActiveScene ??= _scratch;
        }
        return _scratch;
    }

    internal void ApplyPending()
    {
        if (_pendingUnloads.Count > 0)
        {
            foreach (var op in _pendingUnloads.ToArray())
            {
                var s = FindLoaded(op.SceneName);
                if (s is not null) UnloadNow(s);
                op.IsDone = true;
            }
            _pendingUnloads.Clear();
        }
        if (_pendingLoads.Count > 0) ApplyPendingLoads();
    }

    // Kept apart from ApplyPending: its closure would otherwise be allocated on every frame.
    void ApplyPendingLoads()
    {
        var due = new List<(SceneOperation Op, string File, LoadSceneMode Mode, int Delay)>();
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            var p = _pendingLoads[i];
            if (p.Delay > 0) { _pendingLoads[i] = p with { Delay = p.Delay - 1 }; continue; }
            due.Add(p);
        }
        _pendingLoads.RemoveAll(p => due.Contains(p));
        // A replacing load discards whatever an earlier request of the same frame produced.
        foreach (var p in due)
        {
            if (p.Mode == LoadSceneMode.Additive)
            {
                // A scene added beside the running ones fails alone: its operation carries the fault, and the
                // scenes already loaded play on to show it.
                try
                {
                    p.Op.Scene = Instantiate(p.Op.SceneName, p.File, p.Mode);
                }
                catch (SceneFileException e)
                {
                    p.Op.Error = e.Message.ReplaceLineEndings(" ");
                    Log.Error(p.Op.Error);
                    continue;
                }
            }
            else
            {
                p.Op.Scene = Instantiate(p.Op.SceneName, p.File, p.Mode);
            }
            p.Op.IsDone = true;
        }
    }

    Scene Instantiate(string name, string file, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Replace)
        {
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
            _scratch = null;
        }
        var scene = new Scene(name);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Replace || ActiveScene is null) ActiveScene = scene;
        try
        {
            SceneReader.Instantiate(_world, file, scene, parent: null);
        }
        catch
        {
            _loaded.Remove(scene);
            throw;
        }
        scene.IsLoaded = true;
        return scene;
    }

    void UnloadNow(Scene s)
    {
        foreach (var r in s.Roots.ToArray()) _world.DestroyNow(r);
        s.IsLoaded = false;
        _loaded.Remove(s);
        if (ActiveScene == s) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
    }

    /// <summary>Creates a prefab's nodes under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneNode InstantiatePrefab(string prefabName, SceneNode? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene ?? GetOrCreateScratchScene();
        return SceneReader.InstantiatePrefab(_world, prefabName, scene, parent);
    }
}
