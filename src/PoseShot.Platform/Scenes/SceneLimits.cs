namespace PoseShot.Platform.Scenes;

/// <summary>
/// The placements a scene, prefab or timeline file may give a node. Stages are a few metres across; a body placed
/// or scaled far beyond these makes the physics solver's mass and inertia sums overflow, so the readers refuse it.
/// </summary>
public static class SceneLimits
{
    /// <summary>The largest coordinate of a position, in world units.</summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>The largest scale factor along an axis.</summary>
    public const float MaxScale = 1000f;

    /// <summary>
    /// The longest a timeline may last and the latest time in it, in seconds: a stage's timelines last seconds, and
    /// an ending beyond this would keep its judgement waiting for good.
    /// </summary>
    public const double MaxSeconds = 300;

    /// <summary>
    /// How deep prefab instances may nest (an instance inside a prefab is one deeper than the prefab's): far more than
    /// any rig or prop needs, and far less than the reader's stack can take. Instances side by side are not counted.
    /// </summary>
    public const int MaxPrefabNesting = 16;
}
