using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>Pairs a character model with the model that stands in for it (for instance its ragdoll double).</summary>
public sealed class HumanModelActiveLinker : Component
{
    public SceneNode? originalHuman;
    public SceneNode? targetHuman;
}
