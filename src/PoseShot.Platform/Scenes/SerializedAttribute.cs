namespace PoseShot.Platform.Scenes;

/// <summary>Marks a non-public field that scene and prefab files may set by name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
