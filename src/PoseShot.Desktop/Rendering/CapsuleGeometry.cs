namespace PoseShot.Desktop.Rendering;

/// <summary>
/// A capsule of radius 1 whose two hemispheres meet at y = 0. The lit shader pushes the upper rows (texture v 0)
/// up and the lower rows (v 1) down by the cylinder's half length, so one mesh draws every capsule exactly.
/// Triangles wind counter-clockwise seen from outside in a right-handed reading, as raylib's generated meshes do,
/// so one cull setting serves them all.
/// </summary>
public sealed class CapsuleGeometry
{
    public float[] Vertices { get; }
    public float[] Normals { get; }
    public float[] TexCoords { get; }
    public ushort[] Indices { get; }

    public CapsuleGeometry(int slices = 24, int ringsPerCap = 8)
    {
        int rows = 2 * (ringsPerCap + 1);
        int cols = slices + 1;
        int vertexCount = rows * cols;
        Vertices = new float[vertexCount * 3];
        Normals = new float[vertexCount * 3];
        TexCoords = new float[vertexCount * 2];
        Indices = new ushort[(rows - 1) * slices * 6];

        int v = 0;
        for (int row = 0; row < rows; row++)
        {
            bool upper = row <= ringsPerCap;
            int ring = upper ? row : row - (ringsPerCap + 1);
            // Polar angle from +y: the upper cap runs 0..90 degrees, the lower cap 90..180.
            float phi = (upper ? 0f : MathF.PI / 2f) + ring / (float)ringsPerCap * (MathF.PI / 2f);
            for (int s = 0; s <= slices; s++, v++)
            {
                float theta = s / (float)slices * MathF.Tau;
                float nx = MathF.Sin(phi) * MathF.Cos(theta), ny = MathF.Cos(phi), nz = MathF.Sin(phi) * MathF.Sin(theta);
                Vertices[v * 3] = nx;
                Vertices[v * 3 + 1] = ny;
                Vertices[v * 3 + 2] = nz;
                Normals[v * 3] = nx;
                Normals[v * 3 + 1] = ny;
                Normals[v * 3 + 2] = nz;
                TexCoords[v * 2] = s / (float)slices;
                TexCoords[v * 2 + 1] = upper ? 0f : 1f;
            }
        }

        int k = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = row * cols + s, b = a + 1, c = a + cols, d = c + 1;
                Indices[k++] = (ushort)a; Indices[k++] = (ushort)b; Indices[k++] = (ushort)c;
                Indices[k++] = (ushort)b; Indices[k++] = (ushort)d; Indices[k++] = (ushort)c;
            }
        }
    }

    public int VertexCount => Vertices.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}
