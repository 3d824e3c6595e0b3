/*
 * Gathers the control rig's parts behind one component, so that code such as PoseTargets can fetch
 * it from the root node and reach each limb's end and IK target.
 */
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>The whole control rig, on its root node: four limbs, the body controls and the facing node.</summary>
public sealed class HumanIKController : Component
{
    [Required] [Serialized] HumanIK? _leftHand;
    [Required] [Serialized] HumanIK? _rightHand;
    [Required] [Serialized] HumanIK? _leftLeg;
    [Required] [Serialized] HumanIK? _rightLeg;
    [Required] [Serialized] HeadIK? _body;
    [Required] [Serialized] SceneNode? _spineGroup;
    [Required] public SceneNode? _GrandRoot;

    public HumanIK? leftHand => _leftHand;
    public HumanIK? rightHand => _rightHand;
    public HumanIK? leftLeg => _leftLeg;
    public HumanIK? rightLeg => _rightLeg;
    public HeadIK? body => _body;
    public SceneNode? headControll => _body!.head;
    public SceneNode? spineControll => _body!.spine;
    /// <summary>
    /// HeadIK marks only its head and spine as required, so check this and the neck for null before
    /// use.
    /// </summary>
    public SceneNode? chestControll => _body!.chest;
    public SceneNode? neckControll => _body!.neck;
    public float spineLocalScaleX => _spineGroup!.LocalScale.X;
}
