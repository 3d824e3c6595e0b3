using PoseShot.Game.UI;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A prop that clears the failure when the player's character hits it.</summary>
public sealed class BeatObject : Component, IDecidingObject
{
    /// <summary>What the result says when this prop was never struck; empty: "The &lt;name&gt; was not hit".</summary>
    [Serialized] string _caption = "";
    /// <summary>The prop the result marks; none: this node.</summary>
    [Serialized] SceneNode? _marked;
    Action<SceneNode>? _onHitPlayerObject;
    long _hitFrame = -1;

    public string FailureCaption => _caption.Length > 0 ? _caption : "The " + Node.Name.ToLowerInvariant() + " was not hit";
    public SceneNode MarkedNode => _marked.Alive() ? _marked! : Node;
    public long EventFrame => _hitFrame;

    public void Initialize(Action<SceneNode> action)
    {
        _onHitPlayerObject = action;
        _hitFrame = -1;
    }

    protected override void OnCollisionBegin(SceneNode other) => OnHit(other);
    protected override void OnTriggerEntered(SceneNode other) => OnHit(other);
    protected override uint HeardLayers => LayerAndTag.PlayerMask;

    public void OnHit(SceneNode other)
    {
        if (other.Layer != LayerAndTag.PlayerLayer) return;
        _hitFrame = World.Time.FrameCount;
        GameSounds.Play(Sfx.Beat);
        _onHitPlayerObject?.Invoke(other);
    }
}
