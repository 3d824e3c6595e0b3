namespace PoseShot.Platform;

/// <summary>Runs the world's tween sequences in the animation phase.</summary>
public sealed partial class TweenEngine
{
    internal void Advance(float dt) => AdvanceImpl(dt);

    partial void AdvanceImpl(float dt);
}
