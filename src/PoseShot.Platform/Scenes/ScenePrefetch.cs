using System.Collections.Concurrent;
using System.Text.Json;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Scenes;

/// <summary>
/// Scene and prefab files read and parsed ahead of the load that needs them, on any thread, with the component types
/// and fields they name looked up once, so that load spends its frame building nodes. A load takes each file once;
/// a file written since it was read is read again. Nothing here touches the world's scene graph.
/// </summary>
internal sealed class ScenePrefetch
{
    readonly record struct Parsed(JsonDocument Document, DateTime Written, long Length);

    readonly ConcurrentDictionary<string, Parsed> _files = new(StringComparer.Ordinal);

    /// <summary>Reads <paramref name="file"/> and every prefab it names, replacing what an earlier call left untaken.</summary>
    public void Add(World world, string file)
    {
        foreach (var key in _files.Keys)
            if (_files.TryRemove(key, out var old)) old.Document.Dispose();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Read(world, file, seen, depth: 0);
    }

    void Read(World world, string file, HashSet<string> seen, int depth)
    {
        if (depth > SceneLimits.MaxPrefabNesting || !seen.Add(file)) return;
        JsonDocument doc;
        DateTime written;
        long length;
        try
        {
            written = File.GetLastWriteTimeUtc(file);
            length = new FileInfo(file).Length;
            doc = JsonDocument.Parse(CappedFile.ReadAllText(file, CappedFile.SceneFileBytes), SceneReader.JsonOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The load itself reads the file again and reports what is wrong with it.
            return;
        }
        if (!_files.TryAdd(file, new Parsed(doc, written, length)))
        {
            doc.Dispose();
            return;
        }
        Visit(world, doc.RootElement, seen, depth);
    }

    /// <summary>Walks a file: reads the prefabs it names, looks up the types and fields of its components.</summary>
    void Visit(World world, JsonElement e, HashSet<string> seen, int depth)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Visit(world, item, seen, depth);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String
            && world.Assets.FindPrefab(prefab.GetString()!) is { } prefabFile)
            Read(world, prefabFile, seen, depth + 1);
        if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && world.Types.Find(type.GetString()!) is { } t)
        {
            FieldChecks.Of(t);
            if (e.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                foreach (var f in fields.EnumerateObject()) SceneReader.FindField(t, f.Name);
        }
        foreach (var p in e.EnumerateObject())
            if (p.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Object && p.Name != "fields") Visit(world, p.Value, seen, depth);
    }

    /// <summary>The parsed file, once, when it was read ahead and has not been written since; the caller disposes it.</summary>
    public JsonDocument? Take(string file)
    {
        if (_files.IsEmpty || !_files.TryRemove(file, out var parsed)) return null;
        try
        {
            if (File.GetLastWriteTimeUtc(file) == parsed.Written && new FileInfo(file).Length == parsed.Length) return parsed.Document;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        parsed.Document.Dispose();
        return null;
    }
}
