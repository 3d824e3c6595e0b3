using PoseShot.Platform.IO;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// DejaVu Sans atlases (regular and bold), each loaded on first use at the drawn size rounded up to a step, so a
/// tweened caption reuses a few atlases and is always drawn from one at least as large (downscaled, never blurred
/// up). The atlases hold printable ASCII plus the symbols the HUD draws.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Code points beyond ASCII that the game's texts use.</summary>
    public const string ExtraGlyphs = "★☆×✓…";

    const int MaxAtlas = 256;

    static readonly int[] s_codepoints = BuildCodepoints();

    string? _regularPath, _boldPath;
    readonly Dictionary<int, Font> _loaded = new();

    public FontCache(AssetStore assets)
    {
        _regularPath = assets.Find(Path.Combine("Fonts", "DejaVuSans.ttf"));
        _boldPath = assets.Find(Path.Combine("Fonts", "DejaVuSans-Bold.ttf"));
        if (_regularPath is null || _boldPath is null)
            Log.Warning("Assets/Fonts/DejaVuSans*.ttf not found; texts use raylib's built-in font");
        _regularPath = Usable(_regularPath);
        _boldPath = Usable(_boldPath);
    }

    static bool IsFontHeader(ReadOnlySpan<byte> head) =>
        head.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.SequenceEqual("OTTO"u8) || head.SequenceEqual("true"u8) || head.SequenceEqual("ttcf"u8);

    /// <summary>The renderer reads a font file whole: one past the cap is refused before it is handed over.</summary>
    static string? Usable(string? path)
    {
        if (path is null) return null;
        try
        {
            CappedFile.CheckSize(path, CappedFile.MediaFileBytes);
            // raylib takes any bytes and quietly draws its own font for a file it cannot parse: the header says whether it is a font.
            Span<byte> head = stackalloc byte[4];
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
                f.ReadAtLeast(head, 4, throwOnEndOfStream: false);
            if (!IsFontHeader(head))
            {
                Log.Warning($"font {path} is damaged (it does not begin as a TrueType or OpenType font); texts use raylib's built-in font");
                return null;
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} is not used: {e.Message}; texts use raylib's built-in font");
            return null;
        }
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (var r in ExtraGlyphs.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    /// <summary>The atlas size used for text drawn at <paramref name="pixels"/>.</summary>
    public static int AtlasSize(float pixels)
    {
        int p = (int)MathF.Ceiling(MathF.Max(pixels, 1f));
        int step = p <= 64 ? 4 : p <= 128 ? 8 : 16;
        return Math.Min((p + step - 1) / step * step, MaxAtlas);
    }

    /// <summary>A font for text drawn at <paramref name="pixels"/>; loads its atlas the first time.</summary>
    public Font Get(bool bold, float pixels)
    {
        string? path = bold ? _boldPath : _regularPath;
        if (path is null) return Raylib.GetFontDefault();
        int size = AtlasSize(pixels);
        int key = bold ? -size : size;
        if (_loaded.TryGetValue(key, out var font)) return font;
        font = Raylib.LoadFontEx(path, size, s_codepoints, s_codepoints.Length);
        // raylib falls back to its built-in font for a file it cannot parse, and says nothing the game sees.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"font {path} is damaged (not a font the renderer can read); texts use raylib's built-in font");
            if (bold) _boldPath = null;
            else _regularPath = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded[key] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
