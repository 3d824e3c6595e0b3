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

    void Check(string file)
    {
        if (!ColorRGBA.TryParseHex(background, out _)) throw new InvalidDataException($"{file}: background '{background}' is not #RRGGBB or #RRGGBBAA");
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!Enum.TryParse<UIShape>(s.shape, out var kind) || kind == UIShape.Sprite)
                throw new InvalidDataException($"{file}: shapes[{i}].shape '{s.shape}' is not Rect, RoundedRect, Circle, Ring or Star");
            if (!ColorRGBA.TryParseHex(s.color, out _)) throw new InvalidDataException($"{file}: shapes[{i}].color '{s.color}' is not a colour");
        }
        for (int i = 0; i < texts.Count; i++)
            if (!ColorRGBA.TryParseHex(texts[i].color, out _)) throw new InvalidDataException($"{file}: texts[{i}].color '{texts[i].color}' is not a colour");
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
