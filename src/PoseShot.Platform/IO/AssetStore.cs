using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.IO;

/// <summary>A text asset found by a resource path.</summary>
public sealed class TextResource(string text, string? file = null)
{
    public string Text { get; } = text;
    /// <summary>The file the text was read from, for messages; none for a text made in code.</summary>
    public string? File { get; } = file;
}

/// <summary>
/// Authored content under an "Assets" folder: the working directory's first, then the one beside the binary.
/// Resource paths ("PoseData/X", "Params/StageOrderList") are relative to Assets/Resources.
/// </summary>
public sealed class AssetStore
{
    readonly List<string> _roots = new();
    Dictionary<string, string>? _scenes;

    public AssetStore(IEnumerable<string>? extraRoots = null)
    {
        if (extraRoots is not null)
            foreach (var r in extraRoots) AddRoot(r);
        AddRoot(Path.Combine(Directory.GetCurrentDirectory(), "Assets"));
        AddRoot(Path.Combine(AppContext.BaseDirectory, "Assets"));
        // In a macOS application bundle the program is in Contents/MacOS and its data in Contents/Resources.
        AddRoot(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "Assets"));
    }

    void AddRoot(string r)
    {
        var full = Path.GetFullPath(r);
        if (Directory.Exists(full) && !_roots.Contains(full)) _roots.Add(full);
    }

    public IReadOnlyList<string> Roots => _roots;

    /// <summary>The first existing file at <paramref name="relative"/> under an asset root, or none.</summary>
    public string? Find(string relative)
    {
        foreach (var r in _roots)
        {
            var p = Path.Combine(r, relative);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// A text resource "Dir/Name": Assets/Resources/Dir/Name with .txt, .csv or .json, or none. A file that cannot be
    /// read (or is larger than <see cref="CappedFile.TextAssetBytes"/>) raises <see cref="SceneFileException"/> naming it.
    /// </summary>
    public TextResource? LoadText(string resourcePath)
    {
        foreach (var ext in s_textExtensions)
        {
            var f = Find(Path.Combine("Resources", resourcePath + ext));
            if (f is null) continue;
            try
            {
                return new TextResource(CappedFile.ReadAllText(f, CappedFile.TextAssetBytes), f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneFileException(f, "$", $"cannot read: {e.Message}");
            }
        }
        return null;
    }

    static readonly string[] s_textExtensions = [".csv", ".txt", ".json", ""];

    /// <summary>
    /// A JSON data asset under Resources, read into a new <typeparamref name="T"/>; none when missing. A file that is
    /// not the asset's JSON, or that its own <see cref="IDataAsset.Check"/> refuses, raises
    /// <see cref="SceneFileException"/> naming this file and the place in it.
    /// </summary>
    public T? LoadData<T>(string resourcePath) where T : class => LoadData(resourcePath, (JsonTypeInfo<T>)s_dataOptions.GetTypeInfo<T>());

    /// <summary>As <see cref="LoadData{T}(string)"/>, read with the given (compiled) JSON metadata of <typeparamref name="T"/>.</summary>
    public T? LoadData<T>(string resourcePath, JsonTypeInfo<T> type) where T : class
    {
        var f = Find(Path.Combine("Resources", resourcePath + ".json"));
        if (f is null) return null;
        T? data;
        try
        {
            data = JsonSerializer.Deserialize(CappedFile.ReadAllText(f, CappedFile.TextAssetBytes), type);
        }
        catch (JsonException e)
        {
            throw new SceneFileException(f, e.Path ?? "$", $"not a {typeof(T).Name}: {FirstSentence(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(f, "$", $"cannot read: {e.Message}");
        }
        if (data is null) throw new SceneFileException(f, "$", $"expected an object, found null");
        if (data is IDataAsset checkable && checkable.Check() is { } fault) throw new SceneFileException(f, fault.Path, fault.Fault);
        return data;
    }

    // The serializer appends the path and position after its first sentence; the path is reported on its own.
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).ReplaceLineEndings(" ");
    }

    static readonly JsonSerializerOptions s_dataOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false, TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    /// <summary>Scene names (file names without ".scene.json") found under Assets/Scenes, with their files.</summary>
    public IReadOnlyDictionary<string, string> Scenes => _scenes ??= ScanScenes();

    Dictionary<string, string> ScanScenes()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Within one root a name must be unique; across roots the earlier root wins (a working copy over the build's).
        foreach (var r in _roots)
        {
            var dir = Path.Combine(r, "Scenes");
            if (!Directory.Exists(dir)) continue;
            var local = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var f in Directory.EnumerateFiles(dir, "*.scene.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(f)[..^".scene.json".Length];
                if (local.TryGetValue(name, out var other))
                    throw new SceneFileException(f, "$", $"duplicate scene name '{name}' (also {other})");
                local[name] = f;
            }
            foreach (var (k, v) in local) map.TryAdd(k, v);
        }
        return map;
    }

    public string? FindPrefab(string name) => Find(Path.Combine("Prefabs", name + ".prefab.json"));

    public string? FindTimeline(string name) => Find(Path.Combine("Timelines", name + ".timeline.json"));
}
