using System.Collections;
using PoseShot.Game.Posing;
using PoseShot.Platform.Animation;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A stage's verdict when the wait after the shot runs out with no decisive hit.</summary>
public enum TimeEnd { success = 0, failed = 1 }

/// <summary>
/// The root of a stage scene: its four timelines, its two rigs (opening/ending and control) and the props that
/// take part in the judgement. It registers itself with <see cref="StageManager"/> when created.
/// </summary>
public sealed class Stage : Component
{
    [Required] [Serialized] TimelinePlayer? _opening;
    [Required] [Serialized] TimelinePlayer? _ending;
    [Serialized] TimelinePlayer? _success;
    [Serialized] TimelinePlayer? _failed;
    [Required] [Serialized] HumanIKController? _player;
    [Required] [Serialized] HumanIKForOPED? _playerIKForOPED;
    [Required] [Serialized] HumanIKForOPED? _playerIKForCtrl;
    [Serialized] List<ResultObject> _resultObjects = new();
    [Required] [Serialized] List<ProtectedObject> _protectedObjects = new();
    [Required] [Serialized] List<BeatObject> _beatObjects = new();
    [Serialized] TimeEnd _isTimeEnd = TimeEnd.success;
    [Serialized] bool _isChangeOPED = true;
    /// <summary>What the player must do on this stage, in one short line shown while posing.</summary>
    [Serialized] string _aim = "";
    /// <summary>The handles whose placing decides the ending (the rest only earn gauge); none: those the goal moves.
    /// The validator moves these off their rings for its one- and two-star poses.</summary>
    [Serialized] ControllTarget[] _judgedHandles = [];

    public HumanIKController? PlayerIKController => _player;
    public TimelinePlayer? Ending => _ending;
    public TimelinePlayer? Success => _success;
    public TimelinePlayer? Failed => _failed;
    public HumanIKForOPED? PlayerIKForOPED => _playerIKForOPED;
    public string Aim => _aim;
    public IReadOnlyList<ControllTarget> JudgedHandles => _judgedHandles;

    protected override void Awake()
    {
        StageManager.SetStage(this);
        _opening!.playOnAwake = false;
        _ending!.playOnAwake = false;
        if (_success is not null) _success.playOnAwake = false;
        if (_failed is not null) _failed.playOnAwake = false;
    }

    static void StopIfPlaying(TimelinePlayer? t)
    {
        if (t is not null && t.IsPlaying) t.Stop();
    }

    public void Initialize()
    {
        GameStatus.isTimeToFailed = _isTimeEnd == TimeEnd.failed;
        GameStatus.isFailed = GameStatus.isTimeToFailed;
        GameStatus.wait = (float)_ending!.duration;
        StopIfPlaying(_opening);
        StopIfPlaying(_ending);
        StopIfPlaying(_success);
        StopIfPlaying(_failed);
        FuncToAllResultObjects(static r => r.Init());
        _playerIKForOPED!.Node.SetActive(true);
        _playerIKForCtrl!.Node.SetActive(false);
        foreach (var p in _protectedObjects) p.Initialize(OnHitProtectedObject);
        foreach (var b in _beatObjects) b.Initialize(OnHitBeatObject);
    }

    public void PlayOpening()
    {
        StopIfPlaying(_ending);
        StopIfPlaying(_success);
        StopIfPlaying(_failed);
        _opening!.Play();
        StartRoutine(CoOnCompleteTimeline(_opening, MainGameEvent.DoOnCompleteOpeningAction));
    }

    public IEnumerator CoOnCompleteTimeline(TimelinePlayer timeline, Callback? onComplete)
    {
        while (timeline.time < timeline.duration) yield return null;
        onComplete?.Invoke();
    }

    public void PlayEnding()
    {
        StopIfPlaying(_opening);
        StopIfPlaying(_success);
        StopIfPlaying(_failed);
        _ending!.Play();
        if (_isChangeOPED) ChangePlayerModel(true);
        FuncToAllResultObjects(static r => r.OnResult());
    }

    public void PlaySuccess()
    {
        StopIfPlaying(_opening);
        StopIfPlaying(_ending);
        StopIfPlaying(_failed);
        if (_success is not null && !_success.IsPlaying) _success.Play();
    }

    public void PlayFailed()
    {
        StopIfPlaying(_opening);
        StopIfPlaying(_ending);
        StopIfPlaying(_success);
        if (_failed is not null && !_failed.IsPlaying) _failed.Play();
    }

    public void ChangePlayerModel(bool forOPED)
    {
        var oped = _playerIKForOPED!.Node;
        var ctrl = _playerIKForCtrl!.Node;
        if (forOPED)
        {
            oped.Rotation = ctrl.Rotation;
            oped.Position = ctrl.Position;
            _playerIKForOPED.SetTransformsFK(_playerIKForCtrl.GetTransforms());
        }
        else
        {
            ctrl.Rotation = oped.Rotation;
            ctrl.Position = oped.Position;
            _playerIKForCtrl.SetTransformsIK(_playerIKForOPED.GetTransforms());
        }
        oped.SetActive(forOPED);
        ctrl.SetActive(!forOPED);
    }

    public void FuncToAllResultObjects(Action<ResultObject> func)
    {
        if (_resultObjects is null || _resultObjects.Count == 0) return;
        foreach (var r in _resultObjects)
            if (r.Alive()) func(r);
    }

    /// <summary>
    /// The judgement object that decided a failed attempt: the protected object hit or the range ray missed last,
    /// unless a beat object was struck after it; when no such event decided it, a beat object not struck in a
    /// stage whose time-end verdict is failure. None when nothing of the stage explains the failure.
    /// </summary>
    public IDecidingObject? FindDecidingObject()
    {
        IDecidingObject? decider = null;
        long at = -1;
        foreach (var p in _protectedObjects)
            if (p.Alive() && p.EventFrame > at) (decider, at) = (p, p.EventFrame);
        foreach (var r in _resultObjects)
            if (r is ResultInRange range && range.Alive() && range.EventFrame > at) (decider, at) = (range, range.EventFrame);

        long struck = -1;
        BeatObject? missed = null;
        foreach (var b in _beatObjects)
        {
            if (!b.Alive()) continue;
            struck = Math.Max(struck, b.EventFrame);
            if (b.EventFrame < 0) missed ??= b;
        }
        if (decider is not null && at >= struck) return decider;
        if (_isTimeEnd == TimeEnd.failed) return missed ?? (IDecidingObject?)FirstAlive(_beatObjects);
        return decider;
    }

    static BeatObject? FirstAlive(List<BeatObject> list)
    {
        foreach (var b in list) if (b.Alive()) return b;
        return null;
    }

    public void OnHitProtectedObject(SceneNode oppObject) => GameStatus.isFailed = true;

    public void OnHitBeatObject(SceneNode oppObject) => GameStatus.isFailed = false;
}
