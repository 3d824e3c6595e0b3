using PoseShot.Platform.Scenes;

namespace PoseShot.Game.UI;

/// <summary>
/// A caption a stage shows only while the player poses (a first stage teaching the move); hidden during the
/// opening, after the shot and on the result screen.
/// </summary>
public sealed class PosingHint : Component
{
    [Serialized] SceneNode? _caption;

    protected override void Start() => _caption?.SetActive(false);

    protected override void Update()
    {
        if (_caption is null) return;
        bool show = GameStatus.isCtrl && !GameStatus.isShot;
        if (_caption.ActiveSelf != show) _caption.SetActive(show);
    }
}
