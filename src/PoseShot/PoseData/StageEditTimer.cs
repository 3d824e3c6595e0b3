using System.Globalization;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>
/// Times how long a launched body takes to pass a target point (moving toward +x) and logs the time and where
/// the body was. It hides its own node at its first frame; it measures only while a designer shows it again.
/// </summary>
public sealed class StageEditTimer : Component
{
    [Serialized] ResultRigidbody? _player;
    [Serialized] SceneNode? _target;
    bool _isCountdown;
    float _elapsedTime;

    public bool IsCountdown => _isCountdown;
    public float ElapsedTime => _elapsedTime;

    protected override void Start() => Node.SetActive(false);

    public void StartTimer()
    {
        if (!_player.Alive() || !_target.Alive() || _isCountdown) return;
        _isCountdown = true;
        _elapsedTime = 0f;
    }

    protected override void Update()
    {
        if (!_isCountdown) return;
        _elapsedTime += Time.DeltaTime;
        if (!_player.Alive() || !_target.Alive()) return;
        var p = _player.Node.Position;
        if (!(p.X > _target.Position.X)) return;
        _isCountdown = false;
        Log.Info(Line("Flight time to the target", PoseText.Number(_elapsedTime)));
        Log.Info(Line("Position on passing the target", string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", p.X, p.Y, p.Z)));
    }

    static string Line(string caption, string value) => "<color=magenta>" + caption + " ... " + value + "</color>";
}
