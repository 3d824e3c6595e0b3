namespace PoseShot.Platform.Scenes;

/// <summary>
/// The node tags and physics layers an assembly's components work with. A world whose component assemblies declare
/// any refuses a scene or prefab that gives a node another tag or layer, naming file and place: a node no
/// component ever looks for (a danger prop on a layer nothing meets) would leave its stage silently unclearable.
/// Without a declaration every tag and every layer 0 to 31 is taken.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class SceneVocabularyAttribute : Attribute
{
    public string[] Tags { get; set; } = [];
    public int[] Layers { get; set; } = [];
}
