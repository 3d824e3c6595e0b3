using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.Ragdoll;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>
/// A stage's ragdoll ending: the posed character and the stage's extra character are replaced by their puppet
/// doubles, which fall limp where the characters stood (the player's in the pose it was given), and the attempt
/// goes on to its judgement as after a shot. The stage's timelines call <see cref="Init"/> and <see cref="SetPuppet"/>.
/// Author the two puppets hidden: <see cref="Init"/> wakes them hidden, so their bodies, shapes and joints are made
/// with the stage and the ending only places, shows and drops them (each is measured in the pose it shows in).
/// </summary>
public sealed class Stage1Ed : Component
{
    /// <summary>The name of the child of <see cref="mob"/> and of <see cref="player"/> that carries the puppet controller.</summary>
    public const string PuppetNodeName = "Puppet";

    [Required] public SceneNode? mob;
    [Required] public SceneNode? player;
    /// <summary>The shot button; when the stage leaves it unset, <see cref="Init"/> takes the HUD's.</summary>
    public SceneNode? shotBtn;
    [Required] public SceneNode? rWall;
    public PuppetController? pm;
    public PuppetController? pmPlayer;

    /// <summary>
    /// Both characters must carry their puppet, or the ending would have nothing to drop: a stage authored without
    /// one is refused as it loads, naming the scene and the node.
    /// </summary>
    protected override void Awake()
    {
        foreach (var (who, node) in new[] { ("mob", mob), ("player", player) })
        {
            if (node is null || node.Find(PuppetNodeName)?.GetComponent<PuppetController>() is not null) continue;
            // Worded like the stage order's refusals: the fault may lie in a prefab the scene uses, not in the scene's own file.
            string fault = $"stage {GameStatus.stage} cannot be played: scene {Node.Scene?.Name ?? "?"}: {Node.PathFrom(null)}: Stage1Ed's {who} '{node.PathFrom(null)}' has no child '{PuppetNodeName}' with a PuppetController, so its ending cannot play";
            Log.Error(fault);
            StageManager.FailLoad(fault);
            return;
        }
    }

    public void Init()
    {
        pm = mob!.Find(PuppetNodeName)?.GetComponent<PuppetController>();
        pmPlayer = player!.Find(PuppetNodeName)?.GetComponent<PuppetController>();
        // The button lives in the main scene, which a stage file cannot refer to.
        shotBtn ??= HudShotButton();
        // Woken now and hidden again before any step sees them: the fall builds nothing.
        mob.SetActive(true);
        player.SetActive(true);
        mob.SetActive(false);
        player.SetActive(false);
    }

    public void SetPuppet()
    {
        // Refused at load (see Awake); never reached in a stage that loaded.
        if (pm is null || pmPlayer is null) return;
        rWall!.SetActive(false);
        if (GameStatus.mob.Alive()) GameStatus.mob.SetActive(false);
        mob!.SetActive(true);
        shotBtn!.SetActive(false);
        GameStatus.isShot = true;
        var rig = Player.prefab!;
        rig.SetActive(false);
        // Placed and posed before it shows: a puppet is measured in the pose it has when it shows, and a dead
        // puppet puts its bodies' poses back on its bones every frame, so a move after that would not hold.
        player!.Position = rig.Position;
        player.EulerAngles = rig.EulerAngles;
        CopyPose(rig);
        player.SetActive(true);
        pmPlayer!.State = PuppetState.Dead;
        pm!.State = PuppetState.Dead;
    }

    public void Play() { }

    /// <summary>The posed body onto the player's puppet, the way the ending rig takes it in other stages.</summary>
    void CopyPose(SceneNode rig)
    {
        var from = rig.GetComponent<HumanIKForOPED>();
        var to = pmPlayer?.Node.GetComponent<HumanIKForOPED>();
        if (from is not null && to is not null) to.SetTransformsFK(from.GetTransforms());
    }

    SceneNode? HudShotButton()
    {
        foreach (var c in World.Components)
            if (c is UIController ui && !ui.IsDestroyed) return ui.ShotButton;
        return null;
    }
}
