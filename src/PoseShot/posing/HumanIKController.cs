/*
 * Gives other code read access to the rig parts assigned in the scene: the limbs come straight
 * from serialized fields, while the head, spine, chest and neck nodes are looked up through the
 * body control on each read.
 */
using PoseShot.Platform;

namespace PoseShot;

/// <summary>The whole control rig, on its root node: four limbs, the body controls and the facing node.</summary>
public sealed class HumanIKController : Component
{
    [Serialized] HumanIK? _leftHand;
    [Serialized] HumanIK? _rightHand;
    [Serialized] HumanIK? _leftLeg;
    [Serialized] HumanIK? _rightLeg;
    [Serialized] HeadIK? _body;
    [Serialized] SceneNode? _spineGroup;
    public SceneNode? _GrandRoot;

    public HumanIK? leftHand => _leftHand;
    public HumanIK? rightHand => _rightHand;
    public HumanIK? leftLeg => _leftLeg;
    public HumanIK? rightLeg => _rightLeg;
    public HeadIK? body => _body;
    /// <summary>
    /// The body control must be assigned before this or the next three are read; an unset one
    /// throws.
    /// </summary>
    public SceneNode? headControll => _body!.head;
    public SceneNode? spineControll => _body!.spine;
    public SceneNode? chestControll => _body!.chest;
    public SceneNode? neckControll => _body!.neck;
    public float spineLocalScaleX => _spineGroup!.LocalScale.X;
}
