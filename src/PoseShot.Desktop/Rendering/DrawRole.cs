namespace PoseShot.Desktop.Rendering;

/// <summary>What a draw is to the layer.</summary>
public enum DrawRole
{
    /// <summary>A shape.</summary>
    Shape,
    /// <summary>A shape that shadows fall on: while one of them is not in the layer, no shadow is.</summary>
    Ground,
    /// <summary>A shadow thrown by the shape of the same key, drawn over the shapes.</summary>
    Shadow,
}
