namespace PoseShot.Platform.Tests.Core;

public class EulerTests
{
    [Fact]
    public void Ninety_zero_one_eighty_is_the_documented_quaternion()
    {
        var q = Euler.ToQuat(90, 0, 180);
        float h = MathF.Sqrt(0.5f);
        Assert.Equal(0f, q.X, 5);
        Assert.Equal(-h, q.Y, 5);
        Assert.Equal(h, q.Z, 5);
        Assert.Equal(0f, q.W, 5);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 359)]
    [InlineData(300, 10, 200)]
    [InlineData(89, 5, 5)]
    [InlineData(271, 180, 90)]
    [InlineData(0, 359.5f, 0)]
    public void Angles_round_trip_in_the_range_0_to_360(float x, float y, float z)
    {
        var back = Euler.FromQuat(Euler.ToQuat(x, y, z));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Compare rotations, since several angle triples describe one rotation near the poles.
        var q1 = Euler.ToQuat(x, y, z);
        var q2 = Euler.ToQuat(back);
        Assert.True(MathF.Abs(Quat.Dot(q1, q2)) > 0.99999f, $"{back} does not rebuild ({x}, {y}, {z})");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    /// <summary>
    /// One vector rotated by Euler angles. The single-axis rows move their vector, so a conversion that drops an
    /// axis fails; the two-axis rows tell the order apart (about z before x, x before y, z before y).
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(-90, 0, 0, 0, 1, 0, 0, 0, -1)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    public void Rotation_applies_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var v = Vec3.Transform(new Vec3(vx, vy, vz), Euler.ToQuat(x, y, z));
        Assert.True(Vec3.Distance(new Vec3(ex, ey, ez), v) < 1e-4f, $"({x}, {y}, {z}) took ({vx}, {vy}, {vz}) to {v}");
    }

    [Theory]
    [InlineData(-90, 270)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    public void Wrap_brings_angles_into_range(float a, float expected) => Assert.Equal(expected, Euler.Wrap(a), 4);
}
