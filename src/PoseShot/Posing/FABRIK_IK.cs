using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>Marks the handle node that a chain solver of a character reaches for.</summary>
public sealed class FABRIK_IK : Component
{
    public SceneNode? Handle;
}
