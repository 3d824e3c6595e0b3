namespace PoseShot.Desktop.Rendering;

/// <summary>How a frame's opaque draws are made (see <see cref="StaticLayerPlan"/>).</summary>
public enum LayerUse
{
    /// <summary>Every draw as it comes: the view or the scene is changing.</summary>
    Direct,
    /// <summary>The layer is redrawn with the draws marked for it, then used.</summary>
    Rebuild,
    /// <summary>The layer as drawn before stands for the draws marked for it.</summary>
    Reuse,
}
