namespace PoseShot.Desktop.Rendering;

/// <summary>What a mesh draw depends on: two draws with equal states give the same pixels.</summary>
public readonly record struct DrawState(Matrix4x4 Model, uint Color, float Stretch, int Shape, bool Unlit, bool Translucent);
