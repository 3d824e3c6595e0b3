using PoseShot.Platform;

namespace PoseShot;

/// <summary>
/// A stage's ragdoll ending: the posed character and the stage's extra character are replaced by their puppet
/// doubles, which fall limp where the characters stood, and the attempt goes on to its judgement as after a shot.
/// The stage's timelines call <see cref="Init"/> and <see cref="SetPuppet"/>.
/// </summary>
public sealed class Stage1Ed : Component
{
    /// <summary>The name of the child of <see cref="mob"/> and of <see cref="player"/> that carries the puppet controller.</summary>
    public const string PuppetNodeName = "Puppet";

    public SceneNode? mob;
    public SceneNode? player;
    /// <summary>The shot button; when the stage leaves it unset, <see cref="Init"/> takes the HUD's.</summary>
    public SceneNode? shotBtn;
    public SceneNode? rWall;
    public PuppetController? pm;
    public PuppetController? pmPlayer;

    public void Init()
    {
        pm = mob!.Find(PuppetNodeName)?.GetComponent<PuppetController>();
        pmPlayer = player!.Find(PuppetNodeName)?.GetComponent<PuppetController>();
        // The button lives in the main scene, which a stage file cannot refer to.
        shotBtn ??= HudShotButton();
        mob.SetActive(false);
        player.SetActive(false);
    }

    public void SetPuppet()
    {
        rWall!.SetActive(false);
        if (GameStatus.mob.Alive()) GameStatus.mob.SetActive(false);
        mob!.SetActive(true);
        shotBtn!.SetActive(false);
        GameStatus.isShot = true;
        var rig = Player.prefab!;
        rig.SetActive(false);
        player!.SetActive(true);
        player.Position = rig.Position;
        player.EulerAngles = rig.EulerAngles;
        pmPlayer!.State = PuppetState.Dead;
        pm!.State = PuppetState.Dead;
    }

    public void Play() { }

    SceneNode? HudShotButton()
    {
        foreach (var c in World.Components)
            if (c is UIController ui && !ui.IsDestroyed) return ui.ShotButton;
        return null;
    }
}
