using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// One GPU mesh per primitive shape, each of unit size; a renderer's size and placement go into the transform.
/// The box is 1 x 1 x 1 about the origin, the sphere and capsule have radius 1, the cylinder radius 1 from y = 0
/// to y = 1, the plane 1 x 1 in XZ facing +y.
/// </summary>
public sealed unsafe class MeshSet : IDisposable
{
    public Mesh Box { get; }
    public Mesh Sphere { get; }
    public Mesh Capsule { get; }
    public Mesh Cylinder { get; }
    public Mesh Plane { get; }

    public MeshSet()
    {
        Box = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(1f, 20, 28);
        Cylinder = Raylib.GenMeshCylinder(1f, 1f, 28);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        Capsule = Upload(new CapsuleGeometry());
    }

    static Mesh Upload(CapsuleGeometry g)
    {
        // Buffers from raylib's allocator, so that UnloadMesh frees them.
        var mesh = new Mesh(g.VertexCount, g.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        g.Vertices.CopyTo(new Span<float>(mesh.Vertices, g.Vertices.Length));
        g.Normals.CopyTo(new Span<float>(mesh.Normals, g.Normals.Length));
        g.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, g.TexCoords.Length));
        g.Indices.CopyTo(new Span<ushort>(mesh.Indices, g.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Capsule);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Plane);
    }
}
