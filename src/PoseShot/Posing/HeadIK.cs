using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>The body of the control rig: four control nodes that the head and centre drags move directly.</summary>
public sealed class HeadIK : Component
{
    [Required] [Serialized] SceneNode? _head;
    [Required] [Serialized] SceneNode? _spine;
    [Serialized] SceneNode? _chest;
    [Serialized] SceneNode? _neck;

    public SceneNode? head => _head;
    public SceneNode? spine => _spine;
    public SceneNode? chest => _chest;
    public SceneNode? neck => _neck;

    /// <summary>The midpoint between the head and the spine; <paramref name="ratio"/> does not enter it.</summary>
    public Vec3 GetLerpedPartToRootPosition(float ratio)
    {
        var h = _head!.Position;
        return h + 0.5f * (_spine!.Position - h);
    }
}
