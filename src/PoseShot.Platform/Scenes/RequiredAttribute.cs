namespace PoseShot.Platform.Scenes;

/// <summary>
/// Marks a field that a scene or prefab file must set: a reference to something, a non-empty text, or a list whose
/// entries are all set. The reader refuses the file, naming the component and the field, when it is not.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute;
