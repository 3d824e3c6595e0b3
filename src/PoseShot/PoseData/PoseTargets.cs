using PoseShot.Game.Posing;

namespace PoseShot.Game.PoseData;

/// <summary>
/// Applies a pose to the control rig, whose limbs are solved toward their IK targets: the hands and feet go where
/// the pose puts them through their targets, so the solve of the same frame keeps them there with the limbs whole.
/// </summary>
public static class PoseTargets
{
    static readonly (Vec3 Position, Quat Rotation)[] s_ends = new (Vec3, Quat)[4];

    /// <summary>
    /// Sets the <see cref="Player"/> nodes from a loaded pose. A hand or foot set to a world placement on its own
    /// would leave its forearm or shin behind and stretch the bone; instead each limb's target takes that
    /// placement and the hand or foot keeps its place on the limb until the solve moves the limb there.
    /// </summary>
    public static void Apply(string[] str)
    {
        var rig = Player.prefab?.GetComponent<HumanIKController>();
        HumanIK?[] limbs = rig is null ? [] : [rig.leftHand, rig.rightHand, rig.leftLeg, rig.rightLeg];
        for (int i = 0; i < limbs.Length; i++)
            if (limbs[i]?.part is { } part) s_ends[i] = (part.LocalPosition, part.LocalRotation);
        PoseText.Apply(str);
        for (int i = 0; i < limbs.Length; i++)
        {
            if (limbs[i] is not { part: { } part, controllTarget: { } target }) continue;
            // The solver gives the hand or foot the target's world rotation, so the target takes the part's own.
            target.Position = part.Position;
            target.Rotation = part.Rotation;
            part.LocalPosition = s_ends[i].Position;
            part.LocalRotation = s_ends[i].Rotation;
        }
    }

    /// <summary>Puts each limb's IK target on the hand or foot where it now stands, turned as it is.</summary>
    public static void MatchLimbTargets()
    {
        var rig = Player.prefab?.GetComponent<HumanIKController>();
        if (rig is null) return;
        foreach (var limb in (HumanIK?[])[rig.leftHand, rig.rightHand, rig.leftLeg, rig.rightLeg])
        {
            if (limb is not { part: { } part, controllTarget: { } target }) continue;
            target.Position = part.Position;
            target.Rotation = part.Rotation;
        }
    }
}
