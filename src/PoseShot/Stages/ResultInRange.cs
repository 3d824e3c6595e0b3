using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>At the start of the ending, a ray from a start point must meet a range collider (layer 9) ahead of it,
/// within its reach.</summary>
public sealed class ResultInRange : ResultObject, IDecidingObject
{
    [Required] [Serialized] SceneNode? _startPosition;
    /// <summary>What the result says when the ray missed; empty: "The target was missed".</summary>
    [Serialized] string _caption = "";
    /// <summary>The prop the result marks when the ray missed (the target); none: this node.</summary>
    [Serialized] SceneNode? _marked;
    /// <summary>How far ahead of the start point the range may begin. The default reaches across any stage (an aim);
    /// a limb's own length makes it a contact: a kick that stops short of the board misses it.</summary>
    [Serialized] float _reach = 100f;
    /// <summary>Cast straight down from the start point, however it is turned: a foot that must stand on the range.</summary>
    [Serialized] bool _down;
    long _missedFrame = -1;

    // The log line of each range hit, made once per name: the stage is loaded afresh for every attempt.
    static readonly Dictionary<string, string> s_hitLines = new(StringComparer.Ordinal);

    public string FailureCaption => _caption.Length > 0 ? _caption : "The target was missed";
    public SceneNode MarkedNode => _marked.Alive() ? _marked! : Node;
    public long EventFrame => _missedFrame;

    public override void Init() => _missedFrame = -1;

    public override void OnResult()
    {
        if (_startPosition is null) return;
        if (World.Physics.Raycast(_startPosition.Position, _down ? -Vec3.UnitY : _startPosition.Forward, _reach, LayerAndTag.RangeColliderMask, out var hit))
        {
            Log.Info(HitLine(hit.node.Name));
            GameSounds.Play(Sfx.RangeHit);
        }
        else
        {
            _missedFrame = World.Time.FrameCount;
            GameStatus.isFailed = true;
        }
    }

    static string HitLine(string name)
    {
        if (!s_hitLines.TryGetValue(name, out var line)) s_hitLines.Add(name, line = "hit to " + name);
        return line;
    }
}
