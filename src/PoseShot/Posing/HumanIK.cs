using PoseShot.Platform;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>One limb of the control rig: its base joint, its solved end, the IK target and the bend hint.</summary>
public sealed class HumanIK : Component
{
    [Required] [Serialized] SceneNode? _root;
    [Required] [Serialized] SceneNode? _part;
    [Required] [Serialized] SceneNode? _ik;
    [Required] [Serialized] SceneNode? _joint;
    [Required] [Serialized] SceneNode? _controllTarget;

    /// <summary>Half the width, in world units (metres), of the band around the frontal plane where the side is kept.</summary>
    public const float SideDeadBand = 0.004f;

    bool? _side;

    public SceneNode? root => _root;
    public SceneNode? part => _part;
    public SceneNode? ik => _ik;
    public SceneNode? joint => _joint;
    public SceneNode? controllTarget => _controllTarget;

    /// <summary>
    /// The midpoint between the limb's end and its root. <paramref name="ratio"/> is kept for callers but the bend
    /// hints are always placed from the midpoint.
    /// </summary>
    public Vec3 GetLerpedPartToRootPosition(float ratio)
    {
        var p = _part!.Position;
        return p + 0.5f * (_root!.Position - p);
    }

    /// <summary>True when the limb's end lies on the <paramref name="baseVec"/> side of its root (angle strictly below 90°).</summary>
    public bool IsOverPartPositionFront(Vec3 baseVec)
    {
        var dir = VecMath.NormalizeOrZero(_part!.Position - _root!.Position);
        return VecMath.Angle(baseVec, dir) < 90f;
    }

    /// <summary>
    /// The side test of the bend hints, steadied: within <see cref="SideDeadBand"/> of its root's frontal plane (the
    /// plane through the root facing <paramref name="baseVec"/>) the limb's end keeps the side it had, so a limb
    /// held in that plane, or dragged slowly along it, does not flip its elbow or knee on rounding. Outside the band,
    /// and at the first test, it is <see cref="IsOverPartPositionFront"/>.
    /// </summary>
    public bool IsFrontSteady(Vec3 baseVec)
    {
        float depth = Vec3.Dot(_part!.Position - _root!.Position, VecMath.NormalizeOrZero(baseVec));
        if (_side is bool kept && MathF.Abs(depth) < SideDeadBand) return kept;
        bool front = IsOverPartPositionFront(baseVec);
        _side = front;
        return front;
    }

    /// <summary>Forgets the side the limb's end was on (a pose put back starts afresh).</summary>
    public void ForgetSide() => _side = null;

    public bool IsOverJointPositionX() => _joint!.LocalPosition.X > _root!.LocalPosition.X;

    public void SetJointPos(Vec3 pos) => _joint!.Position = pos;

    public void SetControllerPosition(Vec3 pos) => _controllTarget!.Position = pos;

    public float GetIKEulerAngleX() => _ik!.EulerAngles.X;

    public Vec3 GetIKEulerAngle() => _ik!.EulerAngles;

    public Quat GetIKRotation() => _ik!.Rotation;

    public void SetControllerEulerAngles(Vec3 eulerAngles) => _controllTarget!.EulerAngles = eulerAngles;

    public void SetControllerRotation(Quat rot) => _controllTarget!.Rotation = rot;
}
