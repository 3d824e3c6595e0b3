using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Draws the scene's mesh renderers inside a camera's 3D pass: opaque shapes, then blob shadows, then translucent
/// shapes from far to near. The renderers are gathered once per frame and drawn by every camera that shows meshes.
/// The first camera's opaque shapes that hold still come from a cached layer (see <see cref="StaticLayerPlan"/>):
/// laid over the cleared frame, with their depth drawn again so the shapes that move are hidden behind them as before.
/// </summary>
public sealed class WorldPass : IDisposable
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

    struct Blob
    {
        public MeshRenderer Caster;
        public Matrix4x4 Model;
        public float Opacity;
    }

    // A receiver counts as under a caster when its top is at most this far above the caster's lowest point.
    const float ContactSlack = 0.02f;
    const float ShadowLift = 0.004f;
    // Above this height a blob shadow has faded out.
    const float ShadowReach = 3f;

    readonly MeshSet _meshes;
    readonly SurfaceShading _shading;
    readonly StaticLayerPlan _plan = new();
    readonly StaticLayer _layer = new();
    bool _layered;
    Item[] _items = new Item[64];
    Blob[] _blobs = new Blob[16];
    int _blobCount;
    int _count;
    int[] _order = new int[16];
    float[] _keys = new float[16];

    public WorldPass(MeshSet meshes, SurfaceShading shading, bool cacheStill = true)
    {
        _meshes = meshes;
        _shading = shading;
        CacheStill = cacheStill;
    }

    /// <summary>Whether still shapes are drawn once into the cached layer; off, every frame draws every shape.</summary>
    public bool CacheStill { get; }

    /// <summary>How the last frame's first camera drew its opaque shapes.</summary>
    public LayerUse LastLayerUse { get; private set; }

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
        PlaceShadows();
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

    /// <summary>
    /// For the first camera, in place of clearing the play area before its 3D pass: decides what the cached layer
    /// stands for this frame, redraws it if it must, and lays it over the play area with the depth cleared
    /// (<paramref name="width"/> x <paramref name="height"/> framebuffer pixels, <paramref name="screen"/> units in the
    /// play area's 2D projection). False when the frame is drawn directly: the caller clears the play area.
    /// </summary>
    public bool BeginFirstView(Camera camera, int width, int height, Color background, Screen screen)
    {
        _layered = false;
        LastLayerUse = LayerUse.Direct;
        if (!CacheStill || _layer.Unavailable) return false;
        var light = CurrentLight;
        _plan.BeginFrame(new ViewState(camera.ViewMatrix, camera.ProjectionMatrix(width / (float)height), camera.Position,
            light.Direction, light.Color, light.Sky, light.Ground, Pack(background), width, height));
        for (int i = 0; i < _count; i++)
        {
            ref Item it = ref _items[i];
            _plan.Add(it.Renderer, new DrawState(it.Model, Pack(it.Color), it.Stretch, (int)it.Renderer.shape, it.Renderer.unlit, it.Translucent),
                it.Receiver ? DrawRole.Ground : DrawRole.Shape);
        }
        for (int k = 0; k < _blobCount; k++)
            _plan.Add(_blobs[k].Caster, new DrawState(_blobs[k].Model, BitConverter.SingleToUInt32Bits(_blobs[k].Opacity), 0f, BlobShape, false, false), DrawRole.Shadow);
        var use = _plan.Decide();
        if (use == LayerUse.Rebuild)
        {
            if (!_layer.Begin(background))
            {
                _plan.Drop();
                return false;
            }
            FrameRenderer.Begin3D(camera, width, height);
            if (_layer.FlipY)
            {
                Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(camera.ProjectionMatrix(width / (float)height) * Matrix4x4.CreateScale(1f, -1f, 1f)));
                Rlgl.SetCullFace(RaylibConvert.CullBack);
            }
            _shading.SetViewPosition(camera.Position);
            Rlgl.DisableColorBlend();
            for (int i = 0; i < _count; i++)
                if (_plan.InLayer(i)) DrawItem(in _items[i]);
            Rlgl.EnableColorBlend();
            DrawShadows(Shadows.Layer);
            FrameRenderer.End3D();
            _layer.End();
        }
        if (use == LayerUse.Direct) return false;
        // The layer gives every colour of the play area: only the depth is cleared.
        Rlgl.DrawRenderBatchActive();
        Gl.ClearDepth();
        _layer.Present();
        PlayAreaView.Begin(screen);
        _layered = true;
        LastLayerUse = use;
        return true;
    }

    // No primitive shape: the plan tells a blob from its caster's own draw by this.
    const int BlobShape = -1;

    static uint Pack(Color c) => (uint)c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    /// <summary>
    /// Draws everything gathered, seen from <paramref name="camera"/>; inside its 3D pass. <paramref name="screen"/>
    /// is the play area; <paramref name="depthEverywhere"/> when more is drawn after this pass that tests depth
    /// anywhere (particles, collider outlines).
    /// </summary>
    public void Draw(Camera camera, Screen screen, bool depthEverywhere = false)
    {
        _shading.SetViewPosition(camera.Position);
        bool layered = _layered;
        _layered = false;
        if (layered) DrawLayerDepth(camera, screen, depthEverywhere);
        // Opaque shapes replace what is under them: blending with the framebuffer would only cost a read.
        Rlgl.DisableColorBlend();
        int translucent = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Item it = ref _items[i];
            if (it.Translucent) { translucent++; continue; }
            if (layered && _plan.InLayer(i)) continue;
            DrawItem(in it);
        }
        Rlgl.EnableColorBlend();

        DrawShadows(layered ? Shadows.Live : Shadows.All);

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

    /// <summary>
    /// The layer's depth, for what is drawn over it; its colours are already on the frame. Only where a shape drawn
    /// after it can reach (nothing else tests the depth), and by the same programs as the layer itself, so every
    /// depth there is the one the frame would have.
    /// </summary>
    void DrawLayerDepth(Camera camera, Screen screen, bool everywhere)
    {
        bool clip = !everywhere;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (clip)
        {
            var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(screen.Width / (float)screen.Height);
            for (int i = 0; i < _count && clip; i++)
                if (!_plan.InLayer(i)) clip = Reach(_items[i].Min, _items[i].Max, Matrix4x4.Identity, viewProjection, screen, ref x0, ref y0, ref x1, ref y1);
            for (int k = 0; k < _blobCount && clip; k++)
                if (!_plan.InLayer(_count + k)) clip = Reach(new Vec3(-0.5f, 0f, -0.5f), new Vec3(0.5f, 0f, 0.5f), _blobs[k].Model, viewProjection, screen, ref x0, ref y0, ref x1, ref y1);
            if (clip && x0 > x1) return;
            // A pixel's samples reach a little past the shape's box: a margin, then whole pixels.
            if (clip) PlayAreaView.Clip((int)MathF.Floor(x0) - 2, (int)MathF.Floor(y0) - 2, (int)MathF.Ceiling(x1 - x0) + 5, (int)MathF.Ceiling(y1 - y0) + 5);
        }
        Rlgl.ColorMask(false, false, false, false);
        for (int i = 0; i < _count; i++)
            if (_plan.InLayer(i)) DrawItem(in _items[i]);
        Rlgl.ColorMask(true, true, true, true);
        if (clip) PlayAreaView.RestoreClip();
    }

    /// <summary>
    /// Grows the rectangle (play-area pixels) by the screen extent of a box (corners <paramref name="min"/>,
    /// <paramref name="max"/> under <paramref name="model"/>); false when part of it is behind the eye, so no
    /// rectangle bounds it.
    /// </summary>
    static bool Reach(Vec3 min, Vec3 max, in Matrix4x4 model, in Matrix4x4 viewProjection, Screen screen,
        ref float x0, ref float y0, ref float x1, ref float y1)
    {
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vec3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            Vector4 p = Vector4.Transform(new Vector4(Vec3.Transform(corner, model), 1f), viewProjection);
            if (p.W <= 1e-4f) return false;
            float x = (p.X / p.W + 1f) * 0.5f * screen.Width, y = (1f - p.Y / p.W) * 0.5f * screen.Height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }
        return true;
    }

    void DrawItem(in Item it) =>
        _shading.Draw(MeshOf(it.Renderer.shape), it.Model, it.Color, it.Renderer.unlit, it.Stretch);

    enum Shadows { All, Layer, Live }

    /// <summary>The blob shadows of this frame's casters: where each lies and how dark it is. Once per frame, after gathering.</summary>
    void PlaceShadows()
    {
        _blobCount = 0;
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
            if (_blobCount == _blobs.Length) Array.Resize(ref _blobs, _blobCount * 2);
            ref Blob b = ref _blobs[_blobCount++];
            b.Caster = caster.Renderer;
            b.Opacity = 0.38f * (0.3f + 0.7f * fade) * MathF.Min(caster.Color.A / 255f * 1.5f, 1f);
            b.Model = Matrix4x4.CreateScale(rx * 2f, 1f, rz * 2f) * Matrix4x4.CreateTranslation(centre.X, ground + ShadowLift, centre.Z);
        }
    }

    /// <summary>
    /// The blobs, after the opaque shapes (they write no depth): all of them, the layer's, or those the layer lacks.
    /// A blob in the layer is blended into it sample by sample, as the frame would blend it; one drawn over the
    /// layer would darken each pixel's blend of its samples instead, which differs where a still edge crosses it.
    /// </summary>
    void DrawShadows(Shadows which)
    {
        bool any = false;
        for (int k = 0; k < _blobCount; k++)
        {
            if (which != Shadows.All && _plan.InLayer(_count + k) != (which == Shadows.Layer)) continue;
            if (!any)
            {
                Rlgl.DisableDepthMask();
                any = true;
            }
            _shading.DrawBlob(_meshes.Plane, _blobs[k].Model, _blobs[k].Opacity);
        }
        if (any) Rlgl.EnableDepthMask();
    }

    public void Dispose() => _layer.Dispose();
}
