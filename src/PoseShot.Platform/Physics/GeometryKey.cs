namespace PoseShot.Platform.Physics;

/// <summary>
/// Everything a collider's engine shape is built from. Compared every step: a change rebuilds the shapes of its
/// body. Built from local values up the hierarchy, so it keeps its exact bits while nothing is edited.
/// </summary>
internal readonly record struct GeometryKey(
    Vector4 Dimensions, Vec3 Center, bool Trigger, Vec3 ColliderScale, Vec3 HostScale, Vec3 LocalPoint, Quat LocalRotation);
