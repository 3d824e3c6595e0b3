using Raylib_cs;

namespace PoseShot.Desktop;

/// <summary>
/// Filled and outlined screen shapes that raylib lacks. Triangle fans go counter-clockwise as seen on screen
/// (y down), which is what survives raylib's back-face culling in 2D.
/// </summary>
public static unsafe class Shapes2D
{
    const int MaxSegments = 96;

    /// <summary>Inner radius of a five-pointed star as a fraction of its outer radius.</summary>
    public const float StarInner = 0.48f;

    static int Segments(float radius) => Math.Clamp((int)(radius * 0.8f), 24, MaxSegments);

    public static void Ellipse(Vec2 centre, float rx, float ry, Color color)
    {
        int n = Segments(MathF.Max(rx, ry));
        Vec2* pts = stackalloc Vec2[MaxSegments + 2];
        pts[0] = centre;
        for (int i = 0; i <= n; i++)
        {
            float a = -i * MathF.Tau / n;
            pts[i + 1] = new Vec2(centre.X + MathF.Cos(a) * rx, centre.Y + MathF.Sin(a) * ry);
        }
        Raylib.DrawTriangleFan(pts, n + 2, color);
    }

    /// <summary>A five-pointed star with one point straight up.</summary>
    public static void Star(Vec2 centre, float outer, Color color)
    {
        Vec2* pts = stackalloc Vec2[12];
        pts[0] = centre;
        for (int i = 0; i <= 10; i++) pts[i + 1] = StarPoint(centre, outer, i);
        Raylib.DrawTriangleFan(pts, 12, color);
    }

    /// <summary>A line of width <paramref name="width"/> just outside the star's edge.</summary>
    public static void StarOutline(Vec2 centre, float outer, float width, Color color)
    {
        float grown = outer + width * 0.9f;
        Vec2 prev = StarPoint(centre, grown, 0);
        for (int i = 1; i <= 10; i++)
        {
            Vec2 p = StarPoint(centre, grown, i);
            Raylib.DrawLineEx(prev, p, width, color);
            Raylib.DrawCircleV(p, width * 0.5f, color);
            prev = p;
        }
    }

    static Vec2 StarPoint(Vec2 centre, float outer, int i)
    {
        // Decreasing angles run counter-clockwise on a y-down screen; point 0 is the top.
        float a = (-90f - i * 36f) * (MathF.PI / 180f);
        float r = (i & 1) == 0 ? outer : outer * StarInner;
        return new Vec2(centre.X + MathF.Cos(a) * r, centre.Y + MathF.Sin(a) * r);
    }
}
