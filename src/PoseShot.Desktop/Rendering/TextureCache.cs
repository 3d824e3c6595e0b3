/*
 * Resolves a sprite name to a file, loads it on first request and answers later requests from a
 * dictionary. The cache owns the textures it hands out: Dispose unloads them, so it must run while
 * the graphics context is still open.
 */
using PoseShot.Platform.IO;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>Sprite textures from Assets/Textures by file name ("Button.png", or "Button" for a PNG), loaded once.</summary>
public sealed class TextureCache : IDisposable
{
    readonly AssetStore _assets;
    readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);

    public TextureCache(AssetStore assets) => _assets = assets;

    /// <summary>The texture, or one with id 0 when the file is missing or unreadable (reported once).</summary>
    public Texture2D Get(string name)
    {
        if (_loaded.TryGetValue(name, out var tex)) return tex;
        string? file = _assets.Find(Path.Combine("Textures", name));
        // "Button" is tried as Textures/Button, then as Textures/Button.png; "Button.jpg" has an
        // extension and gets no second try.
        if (file is null && Path.GetExtension(name).Length == 0) file = _assets.Find(Path.Combine("Textures", name + ".png"));
        tex = default;
        if (file is null)
        {
            Log.Warning($"sprite '{name}' not found under Assets/Textures");
        }
        else
        {
            try
            {
                // Runs before raylib reads the file; an IOException here leaves tex at its
                // default, id 0.
                CappedFile.CheckSize(file, CappedFile.MediaFileBytes);
                tex = Raylib.LoadTexture(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"sprite '{name}' is not used: {e.Message}");
            }
            if (tex.Id == 0) Log.Warning($"sprite '{name}' could not be loaded from {file}");
            else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        // Failures are stored too, so a missing sprite is not searched for again, even if its file
        // appears later.
        _loaded[name] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        // Emptied so a second Dispose cannot unload the same textures again.
        _loaded.Clear();
    }
}
