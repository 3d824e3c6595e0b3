using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>
/// Marks a stage's extra character, the one the ragdoll ending hides and replaces by its puppet double: while the
/// stage lives, <see cref="GameStatus.mob"/> holds this node.
/// </summary>
public sealed class StageMob : Component
{
    protected override void Awake() => GameStatus.mob = Node;

    protected override void OnDestroy()
    {
        if (GameStatus.mob == Node) GameStatus.mob = null;
    }
}
