using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>Indices of the fifteen key nodes of a pose transfer.</summary>
public enum TransformID
{
    Center = 0, Head, Neck, LeftShoulder, LeftElbow, LeftHand, RightShoulder, RightElbow, RightHand,
    LeftLeg, LeftKnee, LeftFoot, RightLeg, RightKnee, RightFoot, LAST_ID,
}

/// <summary>
/// The fifteen key nodes of one rig, and the copies of a pose from the other rig's list: onto the control rig
/// (<see cref="SetTransformsIK"/>) when the opening ends, onto the opening/ending rig (<see cref="SetTransformsFK"/>)
/// when the ending starts. Rotation is always written before position.
/// </summary>
public sealed class HumanIKForOPED : Component
{
    [Serialized] SceneNode? _centerTransform;
    [Serialized] SceneNode? _headTransform;
    [Serialized] SceneNode? _neckTransform;
    [Serialized] SceneNode? _leftShoulderTransform;
    [Serialized] SceneNode? _leftElbowTransform;
    [Serialized] SceneNode? _leftHandTransform;
    [Serialized] SceneNode? _rightShoulderTransform;
    [Serialized] SceneNode? _rightElbowTransform;
    [Serialized] SceneNode? _rightHandTransform;
    [Serialized] SceneNode? _leftLegTransform;
    [Serialized] SceneNode? _leftKneeTransform;
    [Serialized] SceneNode? _leftFootTransform;
    [Serialized] SceneNode? _rightLegTransform;
    [Serialized] SceneNode? _rightKneeTransform;
    [Serialized] SceneNode? _rightFootTransform;

    readonly SceneNode?[] _transforms = new SceneNode?[(int)TransformID.LAST_ID];

    /// <summary>The rig's nodes in <see cref="TransformID"/> order, in one array reused by every call (the shot
    /// hands the pose over without allocating).</summary>
    public SceneNode?[] GetTransforms()
    {
        var t = _transforms;
        (t[0], t[1], t[2]) = (_centerTransform, _headTransform, _neckTransform);
        (t[3], t[4], t[5]) = (_leftShoulderTransform, _leftElbowTransform, _leftHandTransform);
        (t[6], t[7], t[8]) = (_rightShoulderTransform, _rightElbowTransform, _rightHandTransform);
        (t[9], t[10], t[11]) = (_leftLegTransform, _leftKneeTransform, _leftFootTransform);
        (t[12], t[13], t[14]) = (_rightLegTransform, _rightKneeTransform, _rightFootTransform);
        return t;
    }

    /// <summary>
    /// The opening's pose onto this control rig: body centre, head, neck, both shoulders' rotations, both hands'
    /// positions (the hand slots are the IK targets) and the feet.
    /// </summary>
    public void SetTransformsIK(SceneNode?[] oppTransforms)
    {
        if (oppTransforms.Length != (int)TransformID.LAST_ID) return;
        CopyWorld(oppTransforms, TransformID.Center, _centerTransform);
        CopyLocal(oppTransforms, TransformID.Head, _headTransform);
        CopyLocal(oppTransforms, TransformID.Neck, _neckTransform);
        _rightShoulderTransform!.Rotation = oppTransforms[(int)TransformID.RightShoulder]!.Rotation;
        _rightHandTransform!.Position = oppTransforms[(int)TransformID.RightHand]!.Position;
        // The left arm takes the opening's pose the same way, so the whole body carries over.
        _leftShoulderTransform!.Rotation = oppTransforms[(int)TransformID.LeftShoulder]!.Rotation;
        _leftHandTransform!.Position = oppTransforms[(int)TransformID.LeftHand]!.Position;
        CopyWorld(oppTransforms, TransformID.LeftFoot, _leftFootTransform);
        CopyWorld(oppTransforms, TransformID.RightFoot, _rightFootTransform);
    }

    /// <summary>The posed body onto this opening/ending rig: centre, head, neck and the joints of every limb.</summary>
    public void SetTransformsFK(SceneNode?[] oppTransforms)
    {
        if (oppTransforms.Length != (int)TransformID.LAST_ID) return;
        CopyWorld(oppTransforms, TransformID.Center, _centerTransform);
        CopyLocal(oppTransforms, TransformID.Head, _headTransform);
        CopyLocal(oppTransforms, TransformID.Neck, _neckTransform);
        CopyWorld(oppTransforms, TransformID.LeftShoulder, _leftShoulderTransform);
        CopyWorld(oppTransforms, TransformID.LeftElbow, _leftElbowTransform);
        CopyWorld(oppTransforms, TransformID.RightShoulder, _rightShoulderTransform);
        CopyWorld(oppTransforms, TransformID.RightElbow, _rightElbowTransform);
        CopyWorld(oppTransforms, TransformID.LeftLeg, _leftLegTransform);
        CopyWorld(oppTransforms, TransformID.LeftKnee, _leftKneeTransform);
        CopyWorld(oppTransforms, TransformID.RightLeg, _rightLegTransform);
        CopyWorld(oppTransforms, TransformID.RightKnee, _rightKneeTransform);
    }

    public void ResetTransforms()
    {
        _centerTransform = _headTransform = _neckTransform = null;
        _leftShoulderTransform = _leftElbowTransform = _leftHandTransform = null;
        _rightShoulderTransform = _rightElbowTransform = _rightHandTransform = null;
        _leftLegTransform = _leftKneeTransform = _leftFootTransform = null;
        _rightLegTransform = _rightKneeTransform = _rightFootTransform = null;
    }

    static void CopyWorld(SceneNode?[] from, TransformID id, SceneNode? to)
    {
        var src = from[(int)id]!;
        to!.Rotation = src.Rotation;
        to.Position = src.Position;
    }

    static void CopyLocal(SceneNode?[] from, TransformID id, SceneNode? to)
    {
        var src = from[(int)id]!;
        to!.LocalRotation = src.LocalRotation;
        to.LocalPosition = src.LocalPosition;
    }
}
