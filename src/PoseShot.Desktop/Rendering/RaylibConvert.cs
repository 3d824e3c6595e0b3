using PoseShot.Platform;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>Conversions between the engine's values and raylib's.</summary>
public static class RaylibConvert
{
    // rlgl's cull modes; Raylib-cs has no enumeration for them.
    public const int CullFront = 0;
    public const int CullBack = 1;

    public static Color ToColor(in ColorRGBA c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>The colour with its alpha multiplied by <paramref name="fade"/>.</summary>
    public static Color ToColor(in ColorRGBA c, float fade) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * fade));

    static byte Byte(float v) => v >= 1f ? (byte)255 : v > 0f ? (byte)(v * 255f + 0.5f) : (byte)0;

    /// <summary>
    /// A System.Numerics matrix (row vectors, translation in M41..M43) in the layout raylib expects (column
    /// vectors, translation in M14..M34).
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
