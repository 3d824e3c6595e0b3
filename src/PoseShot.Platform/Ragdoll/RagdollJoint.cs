using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Ragdoll;

/// <summary>
/// Chooses how a bone's body joins the body above it in a <see cref="PuppetController"/>. Without one a bone gets
/// a cone/twist joint with the defaults below. Axes are in the bone node's local frame; angles are in degrees,
/// measured from the pose the puppet had when it was built.
/// </summary>
public sealed class RagdollJoint : Component
{
    public RagdollJointType type = RagdollJointType.ConeTwist;

    /// <summary>Hinge axis.</summary>
    public Vec3 axis = Vec3.UnitX;
    public float minAngle = -120f;
    public float maxAngle;

    /// <summary>Cone and twist axis; zero means from the joint toward the bone's centre of mass.</summary>
    public Vec3 twistAxis;
    public float swingLimit = DefaultSwing;
    public float twistMin = -DefaultTwist;
    public float twistMax = DefaultTwist;

    internal const float DefaultSwing = 60f;
    internal const float DefaultTwist = 30f;
}
