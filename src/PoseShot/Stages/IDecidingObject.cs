using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>
/// A judgement object that can decide a failed attempt: the line the result shows when it did, the node the
/// result marks, and when it last turned the attempt toward failure (or, for a beat object, away from it).
/// </summary>
public interface IDecidingObject
{
    /// <summary>A short sentence naming what happened ("The ball hit the vase").</summary>
    string FailureCaption { get; }

    /// <summary>The prop the result marks while it says so.</summary>
    SceneNode MarkedNode { get; }

    /// <summary>The frame of this attempt at which the object's event last happened; -1 when it has not.</summary>
    long EventFrame { get; }
}
