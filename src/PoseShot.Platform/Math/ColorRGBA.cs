/*
 * Holds a colour as four floats stored without clamping, reads one from hex text, and routes both
 * operators and the object overload through the typed Equals.
 */
namespace PoseShot.Platform;

/// <summary>A colour as four floats from 0 to 1.</summary>
public struct ColorRGBA(float r, float g, float b, float a = 1f) : IEquatable<ColorRGBA>
{
    public float r = r, g = g, b = b, a = a;

    public static ColorRGBA White => new(1, 1, 1, 1);
    public static ColorRGBA Clear => new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string? s, out ColorRGBA c)
    {
        // Set before any check, so a failed parse hands back all zeros, the same value as Clear.
        c = default;
        if (s is null || s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        // Six digits carry no alpha, so opaque is appended: #FF8000 becomes 0xFF8000FF, about (1,
        // 0.502, 0, 1).
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new ColorRGBA(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Exact, without tolerance; unlike VecMath.SameBits, 0 equals -0.
    /// </summary>
    public readonly bool Equals(ColorRGBA o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is ColorRGBA o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(ColorRGBA x, ColorRGBA y) => x.Equals(y);
    public static bool operator !=(ColorRGBA x, ColorRGBA y) => !x.Equals(y);
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}
