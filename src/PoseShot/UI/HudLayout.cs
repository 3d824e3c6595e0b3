using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// The top of the HUD on a small play area, where its texts have grown to stay legible (see <see cref="ScreenFit"/>):
/// the reset button, the stage label and the pause button in one row inside the edges, and the gauge, the stars
/// and the aim line moved down below that row as far as it grew. The same when the stage label's text is too long
/// for its authored place (from the second loop on it names the loop too). Otherwise the authored layout.
/// </summary>
public sealed class HudLayout : Component
{
    [Serialized] SceneNode? _reset;
    [Serialized] UIText? _stageLabel;
    [Serialized] SceneNode? _pause;
    /// <summary>Moved down, in order, with the gauge's label (a child of the gauge) clear of the row.</summary>
    [Serialized] SceneNode? _gauge;
    [Serialized] UIText? _gaugeLabel;
    [Serialized] List<SceneNode> _below = new();

    /// <summary>Reference pixels kept free at the canvas's edges and between the row's elements.</summary>
    const float Margin = 14f, Gap = 12f;

    readonly Action _layout;
    readonly Dictionary<SceneNode, Vec3> _authored = new();
    string? _laidOutFor;

    public HudLayout() => _layout = Layout;

    // Before any canvas grows or moves a thing: the authored places.
    protected override void Awake()
    {
        foreach (var n in Placed())
            if (n is not null) _authored[n] = n.LocalPosition;
    }

    protected override void Start()
    {
        Layout();
        World.Screen.Resized += _layout;
    }

    protected override void OnDestroy() => World.Screen.Resized -= _layout;

    // The label's text changes with the stage and the loop after the layout was made.
    protected override void Update()
    {
        if (_stageLabel is not null && !ReferenceEquals(_stageLabel.text, _laidOutFor)) Layout();
    }

    IEnumerable<SceneNode?> Placed()
    {
        yield return _reset;
        yield return _stageLabel?.Node;
        yield return _pause;
        yield return _gauge;
        foreach (var n in _below) yield return n;
    }

    void Layout()
    {
        if (IsDestroyed) return;
        foreach (var (n, p) in _authored) n.LocalPosition = p;
        _laidOutFor = _stageLabel?.text;
        if (!Grown() && !Crowded()) return;

        float width = Node.GetComponent<ScreenRect>()?.size.X ?? 1080f;
        float rowH = MathF.Max(Height(_reset), MathF.Max(Height(_pause), TextHeight(_stageLabel)));
        float rowY = Margin + rowH * 0.5f;
        float right = width - Margin;
        if (_pause is not null)
        {
            float w = Width(_pause);
            Place(_pause, right - w * 0.5f, rowY);
            right -= w + Gap;
        }
        if (_stageLabel is not null) Place(_stageLabel.Node, right - TextWidth(_stageLabel) * 0.5f, rowY);
        if (_reset is not null) Place(_reset, Margin + Width(_reset) * 0.5f, rowY);

        if (_gauge is null) return;
        float labelTop = _gauge.LocalPosition.Y + (_gaugeLabel is null ? -Height(_gauge) * 0.5f : _gaugeLabel.Node.LocalPosition.Y - TextHeight(_gaugeLabel) * 0.5f);
        float dy = MathF.Max(0f, Margin + rowH + Gap - labelTop);
        _gauge.LocalPosition += new Vec3(0f, dy, 0f);
        foreach (var n in _below) n.LocalPosition += new Vec3(0f, dy, 0f);
    }

    /// <summary>Whether any text of the row drew larger than authored.</summary>
    bool Grown() =>
        (_reset?.LocalScale.X ?? 1f) > 1.001f || (_pause?.LocalScale.X ?? 1f) > 1.001f
        || (_stageLabel is not null && _stageLabel.fontSize * GameStatus.ww <= ScreenFit.MinTextPixels + 0.01f);

    /// <summary>Whether the stage label at its authored place runs under the pause button or into the gauge's label.</summary>
    bool Crowded()
    {
        if (_stageLabel is null) return false;
        float x = _stageLabel.Node.LocalPosition.X, half = TextWidth(_stageLabel) * 0.5f;
        if (_pause is not null && x + half > _pause.LocalPosition.X - Width(_pause) * 0.5f - Gap) return true;
        return _gauge is not null && _gaugeLabel is not null
            && x - half < _gauge.LocalPosition.X + _gaugeLabel.Node.LocalPosition.X + TextWidth(_gaugeLabel) * 0.5f + Gap;
    }

    static void Place(SceneNode n, float x, float y) => n.LocalPosition = new Vec3(x, y, n.LocalPosition.Z);

    static float Width(SceneNode? n) => n?.GetComponent<ScreenRect>() is { } r ? MathF.Abs(r.size.X * n.LocalScale.X) : 0f;
    static float Height(SceneNode? n) => n?.GetComponent<ScreenRect>() is { } r ? MathF.Abs(r.size.Y * n.LocalScale.Y) : 0f;
    static float TextHeight(UIText? t) => t is null ? 0f : t.fontSize * 1.2f;
    static float TextWidth(UIText t) => ScreenFit.Advance(t.text) * t.fontSize * 0.86f + t.outlineWidth * 2f;
}
