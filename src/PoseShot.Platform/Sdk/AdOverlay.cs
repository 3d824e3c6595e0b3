using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Sdk;

/// <summary>
/// The on-screen interstitial: a canvas above everything else with the creative, an "AD" badge, a countdown and,
/// once the countdown ends, a close button. A full-screen backdrop button keeps taps from reaching the game's
/// buttons underneath while it shows.
/// </summary>
internal sealed class AdOverlay : IDisposable
{
    /// <summary>Above any canvas a scene is expected to author.</summary>
    public const int SortOrder = 10000;

    readonly World _world;
    readonly SceneNode _root;
    readonly SceneNode _countdownNode;
    readonly UIText _countdown;
    readonly SceneNode _closeNode;
    readonly UIButton _close;
    /// <summary>
    /// Labels made in advance, with the index equal to the number shown, so the countdown creates
    /// no strings.
    /// </summary>
    readonly string[] _counts;
    readonly float _closeDelay;
    // The screen width it was laid out for; a resized screen scales the whole overlay (it keeps its shape).
    readonly float _builtWidth;
    float _elapsed;
    /// <summary>
    /// Matches no real count, as counts are at least 1, so the first count is written to the label.
    /// </summary>
    int _shownCount = -1;
    bool _closeShown;

    public AdOverlay(World world, SceneNode parent, AdCreative creative, float closeDelay, Action onClose)
    {
        _world = world;
        _closeDelay = closeDelay;
        float w = world.Screen.Width, h = world.Screen.Height;
        _builtWidth = w;
        // Lengths below are in 540ths of the screen width: at 1080 pixels a unit is 2, and the
        // 56-unit badge is 112 wide.
        float unit = w / 540f;

        _root = world.CreateNode("InterstitialAd", parent);
        _root.AddComponent<Canvas>().sortOrder = SortOrder;

        var back = Rect("Backdrop", new Vec2(w / 2, h / 2), new Vec2(w, h));
        Image(back, UIShape.Rect, creative.background);
        back.AddComponent<UIButton>();

        for (int i = 0; i < creative.shapes.Count; i++)
        {
            var s = creative.shapes[i];
            // Positions are fractions of width and height, but both sizes are fractions of the
            // width, so proportions hold on any screen: 0.5 by 0.5 on 1080 by 1920 gives 540 by
            // 540.
            var n = Rect("Shape" + i, new Vec2(s.x * w, s.y * h), new Vec2(s.w * w, s.h * w));
            // Enum.Parse is case-sensitive here and throws on a name UIShape lacks, so a misspelt
            // shape stops the overlay from being built.
            Image(n, Enum.Parse<UIShape>(s.shape), s.color).thickness = s.thickness;
        }
        for (int i = 0; i < creative.texts.Count; i++)
        {
            var t = creative.texts[i];
            float size = t.size * unit;
            var n = Rect("Text" + i, new Vec2(t.x * w, t.y * h), new Vec2(w * 0.92f, size * 1.6f));
            Text(n, t.text, size, t.color, t.bold);
        }

        var badge = Rect("Badge", new Vec2(44 * unit, 40 * unit), new Vec2(56 * unit, 28 * unit));
        Image(badge, UIShape.RoundedRect, "#000000A0").thickness = 8;
        Text(badge, "AD", 18 * unit, "#FFFFFF", bold: true);

        // The countdown and the close button share this spot, and only one of them is active at a
        // time.
        var corner = new Vec2(w - 44 * unit, 44 * unit);
        var ring = new Vec2(56 * unit, 56 * unit);
        _countdownNode = Rect("Countdown", corner, ring);
        Image(_countdownNode, UIShape.Circle, "#000000A0");
        _countdown = Text(_countdownNode, "", 26 * unit, "#FFFFFF", bold: true);

        _closeNode = Rect("Close", corner, ring);
        // Hidden until Advance ends the countdown, so the ad can't be closed early.
        _closeNode.SetActive(false);
        var closeImage = Image(_closeNode, UIShape.Circle, "#202020E0");
        closeImage.outline = new ColorRGBA(1, 1, 1, 0.9f);
        Text(_closeNode, "×", 34 * unit, "#FFFFFF", bold: true);
        _close = _closeNode.AddComponent<UIButton>();
        _close.Clicked += onClose;

        // A delay of 4.2 seconds gives labels 0 to 5. The minimum of 1 keeps the clamp in Advance
        // valid for a zero delay.
        int maxCount = Math.Max(1, (int)MathF.Ceiling(closeDelay));
        _counts = new string[maxCount + 1];
        for (int i = 0; i <= maxCount; i++) _counts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A zero step shows the first count, or the close button when there is no delay, before
        // the first frame.
        Advance(0f);
    }

    public UIButton? VisibleCloseButton => _closeShown ? _close : null;

    /// <summary>Counts down in whole seconds, then swaps the countdown for the close button. Allocates nothing.</summary>
    public void Advance(float dt)
    {
        // Built at 540 wide and resized to 1080, the root is scaled by 2. This comes before the
        // early return so that resizing still works once the close button shows.
        float k = _world.Screen.Width / _builtWidth;
        if (_root.LocalScale.X != k) _root.LocalScale = new Vec3(k, k, 1f);
        if (_closeShown) return;
        _elapsed += dt;
        float left = _closeDelay - _elapsed;
        // The slack absorbs float error from summing frame times, which could otherwise hold the
        // button back a frame.
        if (left <= 1e-4f)
        {
            _closeShown = true;
            _countdownNode.SetActive(false);
            _closeNode.SetActive(true);
            return;
        }
        // Rounding up means 4.5 seconds left reads 5, and the label never reaches 0 before the
        // button appears.
        int count = Math.Clamp((int)MathF.Ceiling(left), 1, _counts.Length - 1);
        if (count != _shownCount)
        {
            _shownCount = count;
            _countdown.text = _counts[count];
        }
    }

    public void Dispose() => _world.Destroy(_root);

    /// <summary>
    /// Every part hangs from the root, so scaling or destroying the root covers them all.
    /// </summary>
    SceneNode Rect(string name, Vec2 centre, Vec2 size)
    {
        var n = _world.CreateNode(name, _root);
        n.Position = new Vec3(centre.X, centre.Y, 0f);
        n.AddComponent<ScreenRect>().size = size;
        return n;
    }

    static UIImage Image(SceneNode n, UIShape shape, string hex)
    {
        var img = n.AddComponent<UIImage>();
        img.shape = shape;
        img.color = Colour(hex);
        return img;
    }

    static UIText Text(SceneNode n, string text, float size, string hex, bool bold)
    {
        var t = n.AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = Colour(hex);
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// A colour that can't be parsed becomes white instead of failing the ad.
    /// </summary>
    static ColorRGBA Colour(string hex) => ColorRGBA.TryParseHex(hex, out var c) ? c : ColorRGBA.White;
}
