using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Rendering;

/// <summary>
/// While this component lives, the screen is the whole window rather than the 9:16 play area (see
/// <see cref="Screen.FillsWindow"/>): a scene of menus lays itself out over every pixel of the window.
/// </summary>
public sealed class WholeWindow : Component
{
    protected internal override void Awake() => World.Screen.FillsWindow = true;

    protected internal override void OnDestroy() => World.Screen.FillsWindow = false;
}
