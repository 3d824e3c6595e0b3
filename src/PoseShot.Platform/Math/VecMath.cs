namespace PoseShot.Platform;

/// <summary>Small vector helpers in the engine's left-handed, y-up world.</summary>
public static class VecMath
{
    /// <summary>Equal bit for bit (unlike ==, tells 0 from -0): what is derived from them comes out the same.</summary>
    internal static bool SameBits(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    internal static bool SameBits(Quat a, Quat b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// The rotation whose forward (z) axis points along <paramref name="forward"/> and whose up axis lies in
    /// the plane of forward and <paramref name="up"/>, on up's side. Degenerate inputs keep a finite result.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        float len = forward.Length();
        if (len < 1e-12f || !float.IsFinite(len)) return Quat.Identity;
        Vec3 f = forward / len;
        Vec3 r = Vec3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular up will do, prefer world up, then world forward.
            r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitZ, f);
        }
        r = Vec3.Normalize(r);
        Vec3 u = Vec3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }

    public static Vec3 NormalizeOrZero(Vec3 v)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : Vec3.Zero;
    }
}
