using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers inside a camera's 3D pass: opaque shapes, then blob shadows, then translucent
/// shapes from far to near. The renderers are gathered once per frame and drawn by every camera that shows meshes.
/// </summary>
public sealed class WorldPass
{
    struct Item
    {
        public MeshRenderer Renderer;
        public SceneNode Root;
        public Matrix4x4 Model;
        public Vec3 Min, Max;
        public float Stretch;
        public Color Color;
        public bool Translucent;
        public bool Receiver;
    }

    // A receiver counts as under a caster when its top is at most this far above the caster's lowest point.
    const float ContactSlack = 0.02f;
    const float ShadowLift = 0.004f;
    // Above this height a blob shadow has faded out.
    const float ShadowReach = 3f;

    readonly MeshSet _meshes;
    readonly SurfaceShading _shading;
    Item[] _items = new Item[64];
    int _count;
    int[] _order = new int[16];
    float[] _keys = new float[16];

    public WorldPass(MeshSet meshes, SurfaceShading shading)
    {
        _meshes = meshes;
        _shading = shading;
    }

    /// <summary>Mesh renderers drawn this frame.</summary>
    public int Count => _count;

    /// <summary>Gathers the active renderers and the light; once per frame, before any camera draws.</summary>
    public void Collect(World world)
    {
        _count = 0;
        Light? light = null;
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is MeshRenderer r)
            {
                if (r.IsActiveAndEnabled) Add(r);
            }
            else if (light is null && c is Light l && l.IsActiveAndEnabled)
            {
                light = l;
            }
        }
        CurrentLight = SceneLight.From(light);
        _shading.SetLight(CurrentLight.Direction, CurrentLight.Color, CurrentLight.Sky, CurrentLight.Ground);
    }

    /// <summary>The light gathered by the last <see cref="Collect"/>.</summary>
    public SceneLight CurrentLight { get; private set; } = SceneLight.Default;

    void Add(MeshRenderer r)
    {
        if (r.color.a <= 0f) return;
        Matrix4x4 shape = r.ShapeMatrix;
        Vec3 size = r.size;
        Matrix4x4 model;
        Vec3 centre = Vec3.Zero, half;
        float stretch = 0f;
        switch (r.shape)
        {
            case PrimitiveShape.Box:
                model = Matrix4x4.CreateScale(size) * shape;
                half = new Vec3(0.5f);
                break;
            case PrimitiveShape.Sphere:
                if (size.X <= 0f) return;
                model = Matrix4x4.CreateScale(size.X) * shape;
                half = Vec3.One;
                break;
            case PrimitiveShape.Capsule:
                if (size.X <= 0f) return;
                // size.y is the whole height, caps included; the mesh is scaled by the radius, so is the stretch.
                stretch = MathF.Max(size.Y - 2f * size.X, 0f) * 0.5f / size.X;
                model = Matrix4x4.CreateScale(size.X) * shape;
                half = new Vec3(1f, 1f + stretch, 1f);
                break;
            case PrimitiveShape.Cylinder:
                if (size.X <= 0f) return;
                model = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size.X, size.Y, size.X) * shape;
                centre = new Vec3(0f, 0.5f, 0f);
                half = new Vec3(1f, 0.5f, 1f);
                break;
            case PrimitiveShape.Plane:
                model = Matrix4x4.CreateScale(size.X, 1f, size.Z) * shape;
                half = new Vec3(0.5f, 0f, 0.5f);
                break;
            default:
                return;
        }

        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        ref Item it = ref _items[_count++];
        it.Renderer = r;
        it.Root = RootOf(r.Node);
        it.Model = model;
        it.Stretch = stretch;
        it.Color = RaylibConvert.ToColor(r.color);
        it.Translucent = r.color.a < 0.999f;
        // Flat-topped shapes take blob shadows: floors, tables, platforms.
        it.Receiver = !r.castShadow && r.shape is PrimitiveShape.Box or PrimitiveShape.Plane or PrimitiveShape.Cylinder;
        Bounds(model, centre, half, out it.Min, out it.Max);
    }

    static SceneNode RootOf(SceneNode n)
    {
        while (n.Parent is not null) n = n.Parent;
        return n;
    }

    /// <summary>World box around a local box (centre, half extents) under a row-vector matrix.</summary>
    static void Bounds(in Matrix4x4 m, Vec3 c, Vec3 h, out Vec3 min, out Vec3 max)
    {
        Vec3 wc = Vec3.Transform(c, m);
        var wh = new Vec3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        min = wc - wh;
        max = wc + wh;
    }

    Mesh MeshOf(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Box => _meshes.Box,
        PrimitiveShape.Sphere => _meshes.Sphere,
        PrimitiveShape.Capsule => _meshes.Capsule,
        PrimitiveShape.Cylinder => _meshes.Cylinder,
        _ => _meshes.Plane,
    };

    /// <summary>Draws everything gathered, seen from <paramref name="camera"/>; inside its 3D pass.</summary>
    public void Draw(Camera camera)
    {
        _shading.SetViewPosition(camera.Position);
        int translucent = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Item it = ref _items[i];
            if (it.Translucent) { translucent++; continue; }
            DrawItem(in it);
        }

        DrawShadows();

        if (translucent == 0) return;
        if (_order.Length < translucent)
        {
            _order = new int[translucent * 2];
            _keys = new float[translucent * 2];
        }
        int n = 0;
        Vec3 eye = camera.Position, forward = camera.Node.Forward;
        for (int i = 0; i < _count; i++)
        {
            if (!_items[i].Translucent) continue;
            _order[n] = i;
            // Negated view depth: an ascending sort puts the farthest first.
            _keys[n] = -Vec3.Dot((_items[i].Min + _items[i].Max) * 0.5f - eye, forward);
            n++;
        }
        Array.Sort(_keys, _order, 0, n);
        for (int k = 0; k < n; k++) DrawItem(in _items[_order[k]]);
    }

    void DrawItem(in Item it) =>
        _shading.Draw(MeshOf(it.Renderer.shape), it.Model, it.Color, it.Renderer.unlit, it.Stretch);

    void DrawShadows()
    {
        bool any = false;
        for (int i = 0; i < _count; i++)
        {
            ref Item caster = ref _items[i];
            if (!caster.Renderer.castShadow) continue;
            Vec3 centre = (caster.Min + caster.Max) * 0.5f;
            float bottom = caster.Min.Y;
            float ground = float.NegativeInfinity;
            for (int j = 0; j < _count; j++)
            {
                ref Item r = ref _items[j];
                if (!r.Receiver || r.Root == caster.Root) continue;
                if (centre.X < r.Min.X || centre.X > r.Max.X || centre.Z < r.Min.Z || centre.Z > r.Max.Z) continue;
                if (r.Max.Y <= bottom + ContactSlack && r.Max.Y > ground) ground = r.Max.Y;
            }
            if (float.IsNegativeInfinity(ground))
            {
                if (bottom < -ContactSlack) continue;
                ground = 0f;
            }
            float height = MathF.Max(bottom - ground, 0f);
            float fade = 1f - height / ShadowReach;
            if (fade <= 0f) continue;
            // Higher objects throw wider, fainter blobs.
            float spread = 1.1f + 0.25f * height;
            float rx = MathF.Max((caster.Max.X - caster.Min.X) * 0.5f * spread, 0.04f);
            float rz = MathF.Max((caster.Max.Z - caster.Min.Z) * 0.5f * spread, 0.04f);
            float opacity = 0.38f * (0.3f + 0.7f * fade) * MathF.Min(caster.Color.A / 255f * 1.5f, 1f);
            if (!any)
            {
                Rlgl.DisableDepthMask();
                any = true;
            }
            var model = Matrix4x4.CreateScale(rx * 2f, 1f, rz * 2f) * Matrix4x4.CreateTranslation(centre.X, ground + ShadowLift, centre.Z);
            _shading.DrawBlob(_meshes.Plane, model, opacity);
        }
        if (any) Rlgl.EnableDepthMask();
    }
}
