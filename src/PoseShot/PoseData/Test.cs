using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>
/// A designer's switch between a stage's two rigs: A shows the opening/ending rig and launches the result body,
/// S shows the control rig. Each shown rig takes the other's position.
/// </summary>
public sealed class Test : Component
{
    [Serialized] HumanIKForOPED? _playerIKForOPED;
    [Serialized] HumanIKForOPED? _playerIKForCtrl;
    [Serialized] ResultRigidbody? _resultRigidbody;

    protected override void Start()
    {
        _resultRigidbody!.Init();
        _playerIKForOPED!.Node.SetActive(true);
        _playerIKForCtrl!.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.A))
        {
            ChangePlayerModel(true);
            _resultRigidbody!.OnResult();
        }
        else if (Input.GetKeyDown(Key.S))
        {
            ChangePlayerModel(false);
        }
    }

    public void ChangePlayerModel(bool forOPED)
    {
        var oped = _playerIKForOPED!.Node;
        var ctrl = _playerIKForCtrl!.Node;
        if (forOPED) oped.Position = ctrl.Position;
        else ctrl.Position = oped.Position;
        oped.SetActive(forOPED);
        ctrl.SetActive(!forOPED);
    }
}
