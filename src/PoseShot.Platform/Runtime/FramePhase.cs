namespace PoseShot.Platform.Runtime;

/// <summary>
/// The phases of one frame, in the order <see cref="World.Step"/> runs them. Button clicks come after the
/// per-frame calls, so a click's effects are first seen by per-frame code on the next frame.
/// </summary>
public enum FramePhase
{
    Input,
    SceneChanges,
    FirstFrame,
    Physics,
    Update,
    CanvasClicks,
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
