/*
 * Checks where a ray meets a plane, and that a parallel ray gives a point IsValid rejects.
 */
using PoseShot.Game.Posing;

namespace PoseShot.Tests.Posing;

public class IntersectionTests
{
    [Fact]
    public void A_ray_meets_the_plane_where_the_line_crosses_it()
    {
        // From z = -5 to the plane at z = 5 takes 10 steps of the direction, so x goes from 1 to 1
        // + 10 * 0.1 = 2.
        var hit = Intersection.CalcIntersectionPosition(new Vec3(0, 0, -1), new Vec3(0, 0, 5), new Vec3(1, 2, -5), new Vec3(0.1f, 0, 1));
        Assert.Equal(new Vec3(2, 2, 5), hit);
    }

    [Fact]
    public void A_ray_parallel_to_the_plane_has_no_valid_point()
    {
        var hit = Intersection.CalcIntersectionPosition(new Vec3(0, 0, 1), Vec3.Zero, new Vec3(0, 0, -5), new Vec3(1, 0, 0));
        Assert.False(Intersection.IsValid(hit));
    }
}
