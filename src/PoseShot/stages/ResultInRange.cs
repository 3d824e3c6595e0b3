using PoseShot.Platform;

namespace PoseShot;

/// <summary>At the start of the ending, a ray from a start point must meet a range collider (layer 9) ahead of it.</summary>
public sealed class ResultInRange : ResultObject
{
    [Serialized] SceneNode? _startPosition;

    const float RayLength = 100f;

    public override void OnResult()
    {
        if (_startPosition is null) return;
        if (World.Physics.Raycast(_startPosition.Position, _startPosition.Forward, RayLength, LayerAndTag.RangeColliderMask, out var hit))
            Log.Info("hit to " + hit.node.Name);
        else
            GameStatus.isFailed = true;
    }
}
