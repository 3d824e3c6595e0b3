namespace PoseShot.Platform.Ragdoll;

/// <summary>How a bone of a puppet is joined to the bone above it.</summary>
public enum RagdollJointType
{
    /// <summary>A ball socket whose swing off the twist axis and twist about it are limited.</summary>
    ConeTwist = 0,
    /// <summary>A hinge about one axis within an angle range.</summary>
    Hinge = 1,
}
