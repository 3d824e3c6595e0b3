using PoseShot.Desktop.Rendering;

namespace PoseShot.Desktop.Tests;

public class CapsuleGeometryTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void EveryTriangleFacesOutward_AndEveryVertexIsOneRadiusFromTheAxis(float stretch)
    {
        var g = new CapsuleGeometry();
        Vector3 V(int i)
        {
            var p = new Vector3(g.Vertices[i * 3], g.Vertices[i * 3 + 1], g.Vertices[i * 3 + 2]);
            // As the shader does: upper rows up, lower rows down by the stretch.
            p.Y += g.TexCoords[i * 2 + 1] < 0.5f ? stretch : -stretch;
            return p;
        }
        Vector3 Axis(Vector3 p) => new(0f, Math.Clamp(p.Y, -stretch, stretch), 0f);

        for (int i = 0; i < g.VertexCount; i++)
            Assert.InRange(Vector3.Distance(V(i), Axis(V(i))), 0.999f, 1.001f);

        int faces = 0;
        for (int t = 0; t < g.TriangleCount; t++)
        {
            Vector3 a = V(g.Indices[t * 3]), b = V(g.Indices[t * 3 + 1]), c = V(g.Indices[t * 3 + 2]);
            // Counter-clockwise seen from outside in a right-handed reading: the cross product points out.
            Vector3 n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;   // the rows that meet at a pole
            Vector3 centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(n, centre - Axis(centre)) > 0f, $"triangle {t} faces inward");
            faces++;
        }
        Assert.True(faces > g.TriangleCount * 0.8);
    }
}
