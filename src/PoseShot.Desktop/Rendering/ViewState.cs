namespace PoseShot.Desktop.Rendering;

/// <summary>What every draw of a view depends on besides its own state: the camera, the light, the target.</summary>
public readonly record struct ViewState(Matrix4x4 View, Matrix4x4 Projection, Vec3 Eye, Vec3 LightDirection, Vec3 LightColor,
    Vec3 Sky, Vec3 Ground, uint Background, int Width, int Height);
