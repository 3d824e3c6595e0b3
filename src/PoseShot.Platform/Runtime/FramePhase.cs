namespace PoseShot.Platform;

/// <summary>The phases of one frame, in the order <see cref="World.Step"/> runs them.</summary>
public enum FramePhase
{
    Input,
    SceneChanges,
    FirstFrame,
    Physics,
    CanvasClicks,
    Update,
    Routines,
    Animation,
    IK,
    EndOfFrame,
}

/// <summary>A component advanced in the animation phase (timelines, animations, particles).</summary>
public interface IAnimatedComponent
{
    void Animate(float dt);
}

/// <summary>A component solved in the IK phase, after the game's per-frame calls.</summary>
public interface ISolvedComponent
{
    void Solve();
}
