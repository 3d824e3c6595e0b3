using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// A caption a stage shows only while the player poses (a first stage teaching the move); hidden during the
/// opening, after the shot and on the result screen.
/// </summary>
public sealed class PosingHint : Component
{
    [Serialized] SceneNode? _caption;

    readonly List<(UIText Text, string Authored)> _lines = new();
    float _wrappedAt = -1f;

    protected override void Start()
    {
        if (_caption is null) return;
        foreach (var t in _caption.GetComponentsInChildren<UIText>(includeInactive: true)) _lines.Add((t, t.text));
        _caption.SetActive(false);
    }

    protected override void Update()
    {
        if (_caption is null) return;
        bool show = GameStatus.isCtrl && !GameStatus.isShot;
        if (_caption.ActiveSelf != show) _caption.SetActive(show);
        // Wrapped again when the play area's size changed the drawn font (a small one grows it to stay legible).
        if (!show || _lines.Count == 0 || _lines[0].Text.fontSize == _wrappedAt) return;
        _wrappedAt = _lines[0].Text.fontSize;
        foreach (var (t, authored) in _lines) t.text = ScreenFit.FitLines(authored, t, 1040f);
    }
}
