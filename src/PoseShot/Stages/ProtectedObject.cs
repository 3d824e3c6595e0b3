using PoseShot.Game.UI;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A prop that fails the attempt when a danger object hits it.</summary>
public sealed class ProtectedObject : Component, IDecidingObject
{
    /// <summary>What the result says when this prop's hit failed the attempt; empty: "The &lt;name&gt; was hit".</summary>
    [Serialized] string _caption = "";
    /// <summary>The prop the result marks; none: this node.</summary>
    [Serialized] SceneNode? _marked;
    Action<SceneNode>? _onHitDangeObject;
    long _hitFrame = -1;

    public string FailureCaption => _caption.Length > 0 ? _caption : "The " + Node.Name.ToLowerInvariant() + " was hit";
    public SceneNode MarkedNode => _marked.Alive() ? _marked! : Node;
    public long EventFrame => _hitFrame;

    public void Initialize(Action<SceneNode> action)
    {
        _onHitDangeObject = action;
        _hitFrame = -1;
    }

    protected override void OnCollisionBegin(SceneNode other) => OnHit(other);
    protected override void OnTriggerEntered(SceneNode other) => OnHit(other);
    protected override uint HeardLayers => LayerAndTag.DangerObjectMask;

    public void OnHit(SceneNode other)
    {
        if (other.Layer != LayerAndTag.DangerObjectLayer) return;
        _hitFrame = World.Time.FrameCount;
        GameSounds.Play(Sfx.Hit);
        _onHitDangeObject?.Invoke(other);
    }
}
