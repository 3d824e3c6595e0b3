using PoseShot.Game.Posing;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>
/// Runs the pose editor's scene: hands its control rig to the input controller, so the designer poses it with the
/// game's own handles, prepares the editor once the scene has started, and drives the posing every frame.
/// </summary>
public sealed class PoseEditorSession : Component
{
    [Required] [Serialized] InputController? _input;
    [Serialized] HumanIKController? _player;
    [Required] [Serialized] PoseEditor? _editor;

    protected override void Start()
    {
        GameStatus.isCtrl = true;
        _input!.SetPlayerController(_player);
        // The rig's IK targets are authored for its own frame, not for the way the scene turns the character:
        // start them on the hands and feet, as the end of a stage's opening does in the game.
        PoseTargets.MatchLimbTargets();
        _input.InitializeControllers();
        _editor!.Init();
    }

    protected override void Update() => _input!.Play();
}
