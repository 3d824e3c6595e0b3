namespace PoseShot.Platform.Physics;

/// <summary>How the simulation treats the body a collider belongs to.</summary>
public enum PhysicsBodyKind { Static, Kinematic, Dynamic }
