using System.Text.Json;
using PoseShot.Platform.IO;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Sdk;

/// <summary>
/// A house-ad creative: a background and flat shapes and texts placed in fractions of the screen. One file per
/// creative under Assets/Ads, named "*.ad.json".
/// </summary>
public sealed class AdCreative
{
    public string title = "";
    public string background = "#203040";
    public List<AdShape> shapes = new();
    public List<AdLabel> texts = new();

    public sealed class AdShape
    {
        public string shape = "Rect";
        /// <summary>Centre, in fractions of the screen's width and height.</summary>
        public float x = 0.5f, y = 0.5f;
        /// <summary>Size, both in fractions of the screen's width, so circles stay round.</summary>
        public float w = 0.2f, h = 0.2f;
        public string color = "#FFFFFF";
        public float thickness = 8f;
    }

    public sealed class AdLabel
    {
        public string text = "";
        public float x = 0.5f, y = 0.5f;
        /// <summary>Font size in pixels on a screen 540 pixels wide; scaled with the screen.</summary>
        public float size = 32f;
        public string color = "#FFFFFF";
        public bool bold;
    }


    /// <summary>Reads and checks a creative file; the message names the file and what is wrong.</summary>
    public static AdCreative Read(string file)
    {
        AdCreative? c;
        try
        {
            c = JsonSerializer.Deserialize(CappedFile.ReadAllText(file, CappedFile.TextAssetBytes), SdkJsonContext.Default.AdCreative);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}");
        }
        if (c is null) throw new InvalidDataException($"{file}: empty creative");
        c.Check(file);
        return c;
    }

    // A JSON null reads into a field as null whatever its default: every text, list and entry is checked for it.
    void Check(string file)
    {
        if (title is null) throw new InvalidDataException($"{file}: title is null, not a text");
        if (!ColorRGBA.TryParseHex(background, out _)) throw new InvalidDataException($"{file}: background '{background}' is not #RRGGBB or #RRGGBBAA");
        if (shapes is null) throw new InvalidDataException($"{file}: shapes is null, not a list");
        if (texts is null) throw new InvalidDataException($"{file}: texts is null, not a list");
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i] ?? throw new InvalidDataException($"{file}: shapes[{i}] is null, not a shape");
            if (!Enum.TryParse<UIShape>(s.shape, out var kind) || kind == UIShape.Sprite)
                throw new InvalidDataException($"{file}: shapes[{i}].shape '{s.shape}' is not Rect, RoundedRect, Circle, Ring or Star");
            if (!ColorRGBA.TryParseHex(s.color, out _)) throw new InvalidDataException($"{file}: shapes[{i}].color '{s.color}' is not a colour");
            Within(file, $"shapes[{i}]", ("x", s.x, -1f, 2f), ("y", s.y, -1f, 2f), ("w", s.w, 0f, 4f), ("h", s.h, 0f, 4f), ("thickness", s.thickness, 0f, 1000f));
        }
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i] ?? throw new InvalidDataException($"{file}: texts[{i}] is null, not a text");
            if (t.text is null) throw new InvalidDataException($"{file}: texts[{i}].text is null, not a text");
            if (!ColorRGBA.TryParseHex(t.color, out _)) throw new InvalidDataException($"{file}: texts[{i}].color '{t.color}' is not a colour");
            Within(file, $"texts[{i}]", ("x", t.x, -1f, 2f), ("y", t.y, -1f, 2f), ("size", t.size, 1f, 512f));
        }
    }

    /// <summary>Places and sizes in fractions of the screen (a little beyond it), and pixel sizes a screen can show.</summary>
    static void Within(string file, string at, params (string Name, float Value, float Min, float Max)[] values)
    {
        foreach (var (name, value, min, max) in values)
            if (!(value >= min && value <= max))
                throw new InvalidDataException(FormattableString.Invariant($"{file}: {at}.{name} is {value}, outside {min} to {max}"));
    }

    /// <summary>Every readable creative under the Ads folders of the asset roots, in file-name order; bad files are logged and skipped.</summary>
    public static List<AdCreative> LoadAll(AssetStore assets)
    {
        var list = new List<AdCreative>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var root in assets.Roots)
        {
            var dir = Path.Combine(root, "Ads");
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.ad.json").Order(StringComparer.Ordinal))
            {
                if (!seen.Add(Path.GetFileName(f))) continue;
                try { list.Add(Read(f)); }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    Log.Warning($"ads: creative skipped: {e.Message}");
                }
            }
        }
        return list;
    }
}
