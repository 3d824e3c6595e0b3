using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Customisation;

/// <summary>How stout a character model is drawn, as an integer level chosen by the scene or copied between models.</summary>
public sealed class FatnessLevel : Component
{
    public int fatness;
}
