/*
 * Holds a physics body kinematic and without gravity until the ending, then frees it and pushes it
 * once along an authored direction. Stage drives it, calling Init when the stage is initialised
 * and OnResult when the ending plays.
 */
using PoseShot.Platform;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>A body held still until the ending, then launched along its Euler direction.</summary>
public sealed class ResultRigidbody : ResultObject
{
    [Serialized] float _angleX;
    [Serialized] float _angleY;
    [Serialized] float _angleZ;
    [Serialized] float _power = 2.0f;
    [Serialized] ForceMode _forceMode = ForceMode.Impulse;
    [Serialized] PhysicsBody? _rigidbody;

    /// <summary>(1, 0, 0) turned by the Euler angles, about z first, then x, then y.</summary>
    public Vec3 Direction => Vec3.Transform(Vec3.UnitX, Euler.ToQuat(_angleX, _angleY, _angleZ));

    public override void Init()
    {
        // A body assigned in the scene is kept; otherwise it is looked up here, and if none is
        // found the launch does nothing.
        _rigidbody ??= GetComponent<PhysicsBody>();
        ChangeEnableRigidbody(false);
    }

    public override void OnResult() => GoRigidbody();

    public override void OnStop() => ChangeEnableRigidbody(false);

    public void ChangeEnableRigidbody(bool enable)
    {
        if (_rigidbody is null) return;
        _rigidbody.IsKinematic = !enable;
        _rigidbody.UseGravity = enable;
        if (enable)
        {
            // Speed left from earlier motion is cleared, so the launch depends only on the force
            // added afterwards.
            _rigidbody.velocity = Vec3.Zero;
            _rigidbody.angularVelocity = Vec3.Zero;
        }
    }

    public void GoRigidbody()
    {
        if (_rigidbody is null) return;
        // Must come before AddForce, because a kinematic body does not respond to forces.
        ChangeEnableRigidbody(true);
        _rigidbody.AddForce(Vec3.Normalize(Direction) * _power, _forceMode);
    }
}
