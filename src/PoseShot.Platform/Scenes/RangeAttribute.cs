namespace PoseShot.Platform.Scenes;

/// <summary>
/// The values a numeric field (each component of a vector) may take when a scene or prefab file sets it, inclusive:
/// what the physics and the other consumers of the value accept. The reader refuses a value outside.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
