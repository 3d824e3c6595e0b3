namespace PoseShot.Platform.Physics;

/// <summary>
/// How <see cref="PhysicsBody.AddForce"/> reads its vector. Force and acceleration act over the next fixed step
/// (force is divided by the mass); impulse and velocity change act at once (impulse is divided by the mass).
/// </summary>
public enum ForceMode
{
    Force = 0,
    Impulse = 1,
    VelocityChange = 2,
    Acceleration = 5,
}
