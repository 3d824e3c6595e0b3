using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A moving prop whose animation stops when the player or a danger object runs into it.</summary>
public sealed class ResultAnimationOff : AnimationOffObject
{
    protected override bool StopsOn(SceneNode other) =>
        other.Layer == LayerAndTag.PlayerLayer || other.Layer == LayerAndTag.DangerObjectLayer;

    protected override uint HeardLayers => LayerAndTag.PlayerMask | LayerAndTag.DangerObjectMask;
}
