using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A moving prop whose animation stops when a danger object runs into it.</summary>
public sealed class DangerAnimationOff : AnimationOffObject
{
    protected override bool StopsOn(SceneNode other) => other.Layer == LayerAndTag.DangerObjectLayer;

    protected override uint HeardLayers => LayerAndTag.DangerObjectMask;
}
