using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A prop that the stage resets at its initialisation and triggers when the ending starts.</summary>
public abstract class ResultObject : Component
{
    /// <summary>Back to the state before the ending.</summary>
    public virtual void Init() { }
    /// <summary>React to the start of the ending.</summary>
    public virtual void OnResult() { }
    /// <summary>Undo the reaction.</summary>
    public virtual void OnStop() { }
}
