using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>Where a ray meets a plane.</summary>
public static class Intersection
{
    /// <summary>
    /// The point where the line <paramref name="startPos"/> + t·<paramref name="startForward"/> meets the plane through
    /// <paramref name="planePos"/> with normal <paramref name="planeUp"/>. A ray parallel to the plane has no
    /// finite answer: the result is then NaN, which callers must test with <see cref="IsValid"/>.
    /// </summary>
    public static Vec3 CalcIntersectionPosition(Vec3 planeUp, Vec3 planePos, Vec3 startPos, Vec3 startForward)
    {
        float nq = planeUp.X * planePos.X + planeUp.Y * planePos.Y + planeUp.Z * planePos.Z;
        float no = planeUp.X * startPos.X + planeUp.Y * startPos.Y + planeUp.Z * startPos.Z;
        float nd = planeUp.X * startForward.X + planeUp.Y * startForward.Y + planeUp.Z * startForward.Z;
        if (nd == 0f) return new Vec3(float.NaN);
        float t = (nq - no) / nd;
        return startPos + t * startForward;
    }

    public static Vec3 CalcIntersectionPosition(SceneNode plane, SceneNode startPoint) =>
        CalcIntersectionPosition(plane.Up, plane.Position, startPoint.Position, startPoint.Forward);

    public static bool IsValid(Vec3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
}
