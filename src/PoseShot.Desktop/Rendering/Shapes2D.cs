using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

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

    /// <summary>
    /// A band of width <paramref name="width"/> just outside the star's edge, mitred at the corners. Drawn as quads
    /// with the shapes texture, as raylib's own fills are, so it joins their draw call instead of splitting it.
    /// </summary>
    public static void StarOutline(Vec2 centre, float outer, float width, Color color)
    {
        Vec2* p = stackalloc Vec2[10];
        Vec2* q = stackalloc Vec2[10];
        for (int i = 0; i < 10; i++) p[i] = StarPoint(centre, outer, i);
        for (int i = 0; i < 10; i++)
        {
            Vec2 a = p[(i + 9) % 10], b = p[i], c = p[(i + 1) % 10];
            Vec2 n0 = OutwardNormal(a, b, centre), n1 = OutwardNormal(b, c, centre);
            q[i] = b + (n0 + n1) * (width / (1f + Vec2.Dot(n0, n1)));
        }
        BeginQuads(color);
        for (int i = 0; i < 10; i++)
        {
            int j = (i + 1) % 10;
            // The reverse of the fill's edge order: this band lies outside the edge, the fill inside.
            QuadVertex(p[j]);
            QuadVertex(p[i]);
            QuadVertex(q[i]);
            QuadVertex(q[j]);
        }
        EndQuads();
    }

    static Vec2 OutwardNormal(Vec2 a, Vec2 b, Vec2 inside)
    {
        Vec2 d = b - a;
        var n = Vec2.Normalize(new Vec2(-d.Y, d.X));
        return Vec2.Dot(n, a - inside) < 0f ? -n : n;
    }

    static Vec2 s_shapesUv;

    static void BeginQuads(Color color)
    {
        Texture2D tex = Raylib.GetShapesTexture();
        Rectangle r = Raylib.GetShapesTextureRectangle();
        s_shapesUv = new Vec2((r.X + r.Width * 0.5f) / tex.Width, (r.Y + r.Height * 0.5f) / tex.Height);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    static void QuadVertex(Vec2 v)
    {
        Rlgl.TexCoord2f(s_shapesUv.X, s_shapesUv.Y);
        Rlgl.Vertex2f(v.X, v.Y);
    }

    static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static Vec2 StarPoint(Vec2 centre, float outer, int i)
    {
        // Decreasing angles run counter-clockwise on a y-down screen; point 0 is the top.
        float a = (-90f - i * 36f) * (MathF.PI / 180f);
        float r = (i & 1) == 0 ? outer : outer * StarInner;
        return new Vec2(centre.X + MathF.Cos(a) * r, centre.Y + MathF.Sin(a) * r);
    }
}
