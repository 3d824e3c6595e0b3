using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// Scales a canvas element authored for a screen 1080 pixels wide to the actual width, and again whenever the
/// screen changes size (before the frame that sees the new size runs). Canvas positions set in screen pixels below it (handles, goal markers) scale with it, which
/// keeps them on the body parts they were projected from: the screen keeps its shape, so a projection scales evenly.
/// No text below it is drawn smaller than <see cref="MinTextPixels"/>: on a small play area (a landscape window
/// leaves a narrow one) a text's font grows by what it lacks, and a label grows with the button, handle or ring
/// it is centred on.
/// </summary>
public sealed class ScreenFit : Component
{
    /// <summary>The smallest font size drawn, in pixels: its capitals are 12.5 pixels high.</summary>
    public const float MinTextPixels = 20f;

    // Made with the component, at load: a canvas first shown in play then starts listening without allocating.
    readonly Action _fit;
    // What grows for its text: an image with its label (the node, its authored scale, the label's font), and a
    // text on its own (its authored font).
    readonly List<(SceneNode Node, Vec3 Authored, float Font)> _grownFaces = new();
    readonly Dictionary<SceneNode, Vec3> _authoredPlace = new();
    readonly List<(UIText Label, SceneNode Face, float Font)> _labels = new();
    readonly List<(UIText Text, float Authored)> _grownTexts = new();
    bool _collected;

    public ScreenFit() => _fit = Fit;

    // At load, so a canvas first shown in play grows its texts without allocating.
    protected override void Awake() => Collect();

    protected override void Start()
    {
        Fit();
        World.Screen.Resized += _fit;
    }

    protected override void OnDestroy() => World.Screen.Resized -= _fit;

    void Fit()
    {
        if (IsDestroyed) return;
        var rect = Node.GetComponent<ScreenRect>() ?? Node.AddComponent<ScreenRect>();
        float k = GameStatus.ww;
        rect.localScale = new Vec3(k, k, 1f);
        foreach (var (node, authored, font) in _grownFaces)
        {
            if (!node.IsAlive) continue;
            float f = MathF.Min(NeedToHold(node, k), RoomToGrow(node, authored));
            node.LocalScale = new Vec3(authored.X * f, authored.Y * f, authored.Z);
            if (_authoredPlace.TryGetValue(node, out var place)) node.LocalPosition = Inside(node, place);
        }
        // A face held back by its room leaves the rest to its labels' fonts.
        foreach (var (label, face, font) in _labels)
        {
            if (label.IsDestroyed || !face.IsAlive) continue;
            float grown = MathF.Abs(face.LocalScale.X) / MathF.Max(1e-6f, MathF.Abs(AuthoredScale(face).X));
            label.fontSize = font * MathF.Max(1f, Growth(font, k) / MathF.Max(grown, 1e-6f));
        }
        foreach (var (text, font) in _grownTexts)
            if (!text.IsDestroyed) text.fontSize = font * Growth(font, k);
    }

    /// <summary>
    /// How much a face must grow to hold its labels at the fonts they grow to: none while they still fit it (a
    /// button's word, grown, often does), else as much as the widest or tallest lacks.
    /// </summary>
    float NeedToHold(SceneNode face, float k)
    {
        if (face.GetComponent<ScreenRect>() is not { } rect) return 1f;
        float need = 1f;
        foreach (var (label, owner, font) in _labels)
        {
            if (owner != face || label.IsDestroyed) continue;
            float px = font * Growth(font, k);
            var lines = label.text.Split('\n');
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, Advance(l) * px * 0.86f);
            w += 2f * label.outlineWidth;
            float h = lines.Length * px * 1.2f;
            need = MathF.Max(need, MathF.Max(w / MathF.Max(1f, rect.size.X * 0.92f), h / MathF.Max(1f, rect.size.Y * 0.92f)));
        }
        return need;
    }

    /// <summary>
    /// How far a face may grow and stay inside the canvas: one set inside a panel where it stands, one placed on the
    /// canvas itself as a whole (it is moved in from the edges); its labels' fonts make up the rest.
    /// </summary>
    float RoomToGrow(SceneNode face, Vec3 authored)
    {
        if (face.GetComponent<ScreenRect>() is not { } rect) return float.MaxValue;
        var canvas = Node.GetComponent<ScreenRect>()!.size;
        if (face.Parent == Node)
        {
            // Moved in from the edges afterwards: only its size must fit.
            float w = MathF.Abs(rect.size.X * authored.X), h = MathF.Abs(rect.size.Y * authored.Y);
            return w <= 0f || h <= 0f ? float.MaxValue : MathF.Max(1f, MathF.Min(canvas.X / w, canvas.Y / h));
        }
        Vec3 at = Vec3.Zero;
        for (var n = face; n is not null && n != Node; n = n.Parent) at += n.LocalPosition;
        float halfW = MathF.Abs(rect.size.X * authored.X) * 0.5f, halfH = MathF.Abs(rect.size.Y * authored.Y) * 0.5f;
        float roomX = MathF.Min(at.X, canvas.X - at.X), roomY = MathF.Min(at.Y, canvas.Y - at.Y);
        if (halfW <= 0f || halfH <= 0f) return float.MaxValue;
        return MathF.Max(1f, MathF.Min(roomX / halfW, roomY / halfH));
    }

    Vec3 AuthoredScale(SceneNode face)
    {
        foreach (var g in _grownFaces) if (g.Node == face) return g.Authored;
        return Vec3.One;
    }

    /// <summary>A face placed on the canvas itself, moved in from the edges as far as its growth took it over them.</summary>
    Vec3 Inside(SceneNode face, Vec3 place)
    {
        if (face.GetComponent<ScreenRect>() is not { } rect) return place;
        var canvas = Node.GetComponent<ScreenRect>()!.size;
        float hw = MathF.Abs(rect.size.X * face.LocalScale.X) * 0.5f, hh = MathF.Abs(rect.size.Y * face.LocalScale.Y) * 0.5f;
        float x = hw * 2f >= canvas.X ? canvas.X * 0.5f : Math.Clamp(place.X, hw, canvas.X - hw);
        float y = hh * 2f >= canvas.Y ? canvas.Y * 0.5f : Math.Clamp(place.Y, hh, canvas.Y - hh);
        return new Vec3(x, y, place.Z);
    }

    /// <summary>How much a text of <paramref name="font"/> reference pixels grows on a canvas scaled by <paramref name="scale"/>.</summary>
    public static float Growth(float font, float scale) => font <= 0f || scale <= 0f ? 1f : MathF.Max(1f, MinTextPixels / (font * scale));

    /// <summary>
    /// Every text below, at load: a label centred on an image (a button's, a handle's, a ring's) grows with that
    /// image, any other text on its own.
    /// </summary>
    void Collect()
    {
        if (_collected) return;
        _collected = true;
        var texts = Node.GetComponentsInChildren<UIText>(includeInactive: true);
        foreach (var t in texts)
        {
            var parent = t.Node.Parent;
            if (!IsLabelOf(t, parent))
            {
                _grownTexts.Add((t, t.fontSize));
                continue;
            }
            _labels.Add((t, parent!, t.fontSize));
            int at = _grownFaces.FindIndex(g => g.Node == parent);
            if (at < 0)
            {
                _grownFaces.Add((parent!, parent!.LocalScale, t.fontSize));
                if (parent.Parent == Node) _authoredPlace[parent] = parent.LocalPosition;
            }
            else if (t.fontSize < _grownFaces[at].Font) _grownFaces[at] = (parent!, _grownFaces[at].Authored, t.fontSize);
        }
    }

    /// <summary>A text centred on an image of about its own size (a button's face, a handle, a ring) is its label.</summary>
    bool IsLabelOf(UIText t, SceneNode? parent)
    {
        if (parent is null || parent == Node || t.Node.LocalPosition != Vec3.Zero) return false;
        if (parent.GetComponent<UIImage>() is null || parent.GetComponent<ScreenRect>() is not { } face) return false;
        var own = t.rectTransform.size;
        return face.size.X <= own.X * 1.5f && face.size.Y <= own.Y * 1.5f;
    }

    /// <summary>
    /// <paramref name="text"/> in lines that fit <paramref name="box"/> at its font as drawn, no wider than
    /// <paramref name="maxWidth"/> reference pixels; with <paramref name="centred"/> each line padded to sit centred
    /// under the longest.
    /// </summary>
    public static string FitLines(string text, UIText box, float maxWidth = 1000f, bool centred = true)
    {
        float width = MathF.Min(box.rectTransform.size.X, maxWidth);
        float charWidth = MathF.Max(1f, box.fontSize * 0.58f);
        int perLine = Math.Max(10, (int)(width / charWidth));
        text = text.Trim();
        // Wrap breaks before the limit it is given: one more keeps lines of up to perLine characters.
        var lines = UIController.Wrap(text, perLine + 1);
        if (centred)
        {
            // As few lines as that, of about even length: no word left alone on the last.
            int count = lines.Split('\n').Length;
            for (int even = (text.Length + count - 1) / count + 1; even <= perLine; even++)
            {
                var tried = UIController.Wrap(text, even);
                if (tried.Split('\n').Length > count) continue;
                lines = tried;
                break;
            }
        }
        return centred ? CentreLines(lines) : lines;
    }

    /// <summary>Lines are drawn from a common left edge: leading spaces put each shorter one about centred.</summary>
    public static string CentreLines(string text)
    {
        if (!text.Contains('\n')) return text;
        var lines = text.Split('\n');
        float widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, Advance(l));
        for (int i = 0; i < lines.Length; i++)
        {
            int pad = (int)MathF.Round((widest - Advance(lines[i])) * 0.5f / Advance(" "));
            if (pad > 0) lines[i] = new string(' ', pad) + lines[i];
        }
        return string.Join('\n', lines);
    }

    /// <summary>A rough width in ems of a line in the HUD's bold face.</summary>
    public static float Advance(string s)
    {
        float w = 0f;
        foreach (char c in s)
            w += c switch
            {
                ' ' => 0.35f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.34f,
                't' or 'f' or 'r' => 0.47f,
                'm' or 'w' or 'M' or 'W' => 1.0f,
                >= 'A' and <= 'Z' => 0.77f,
                _ => 0.69f,
            };
        return w;
    }
}
