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

    [Fact]
    public void Rotation_applies_z_then_x_then_y()
    {
        // (1,0,0) about z by 90 gives (0,1,0); then about x by 90 gives (0,0,1); then about y by 90 gives (1,0,0).
        var v = Vec3.Transform(Vec3.UnitX, Euler.ToQuat(90, 90, 90));
        Assert.Equal(1f, v.X, 4);
        Assert.Equal(0f, v.Y, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Theory]
    [InlineData(-90, 270)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    public void Wrap_brings_angles_into_range(float a, float expected) => Assert.Equal(expected, Euler.Wrap(a), 4);
}
