using PoseShot.Platform.IO;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Draws one frame of a world between BeginDrawing and EndDrawing: every active camera in ascending depth (the
/// first clears to its background, later ones draw over it with a fresh depth buffer), then the canvases on top,
/// all inside the play area; the rest of the window is a plain backdrop. The two halves can be drawn apart
/// (<see cref="DrawScene"/>, <see cref="DrawCanvas"/>), so a post-process pass sees the 3D views only.
/// The world is left-handed and drawn with the camera's own view and projection, so a point the game projects
/// with <see cref="Camera.WorldToScreenPoint"/> is the pixel where it appears.
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    static readonly Color s_noCamera = new((byte)24, (byte)26, (byte)34, (byte)255);
    // Around the play area: dark and plain, so the eye stays on the game.
    static readonly Color s_backdrop = new((byte)16, (byte)17, (byte)22, (byte)255);

    readonly MeshSet _meshes;
    readonly SurfaceShading _shading;
    readonly WorldPass _worldPass;
    readonly FontCache _fonts;
    readonly TextureCache _textures;
    readonly CanvasPass _canvas;
    readonly ParticlePass _particles = new();
    readonly PhysicsDebugPass? _physics;
    readonly List<Camera> _cameras = new();

    /// <param name="debugPhysics">Draw collider outlines over the first camera's view.</param>
    /// <param name="cacheStill">Draw the first camera's still shapes once into a cached layer (see <see cref="StaticLayerPlan"/>).</param>
    public FrameRenderer(AssetStore assets, bool debugPhysics = false, bool cacheStill = true)
    {
        if (debugPhysics) _physics = new PhysicsDebugPass();
        _meshes = new MeshSet();
        _shading = new SurfaceShading();
        _worldPass = new WorldPass(_meshes, _shading, cacheStill);
        _fonts = new FontCache(assets);
        _textures = new TextureCache(assets);
        _canvas = new CanvasPass(_fonts, _textures);
    }

    /// <summary>
    /// The drawing's types whose code a stage's first frame runs: a host may compile them ahead on a worker (their
    /// vector code is compiled again on the machine that runs it, which on that frame costs milliseconds).
    /// </summary>
    public static IReadOnlyList<Type> FirstFrameTypes { get; } =
        [typeof(WorldPass), typeof(ParticlePass), typeof(SceneLight), typeof(CanvasPass), typeof(FrameRenderer)];

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int MeshCount => _worldPass.Count;

    /// <summary>How the last frame's first camera drew its opaque shapes.</summary>
    public LayerUse LastLayerUse => _worldPass.LastLayerUse;

    /// <summary>The backdrop and every camera's view: what a post-process pass smooths.</summary>
    public void DrawScene(World world)
    {
        // The backdrop shows only beside the play area: where the play area fills the window, every pixel is cleared
        // again by the first camera (or covered by its cached layer).
        if (!PlayAreaView.FillsWindow(world.Screen)) Raylib.ClearBackground(s_backdrop);
        PlayAreaView.Begin(world.Screen);
        int fbWidth = PlayAreaView.FramebufferWidth, fbHeight = PlayAreaView.FramebufferHeight;
        CollectCameras(world);
        _worldPass.Collect(world);
        _particles.Collect(world);
        int particleCamera = ParticleCamera();

        if (_cameras.Count == 0) Raylib.ClearBackground(s_noCamera);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (i == 0)
            {
                var background = RaylibConvert.ToColor(camera.background);
                if (!camera.drawMeshes || !_worldPass.BeginFirstView(camera, fbWidth, fbHeight, background, world.Screen))
                    Raylib.ClearBackground(background);
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Gl.Load();
                Gl.ClearDepth();
            }
            Begin3D(camera, fbWidth, fbHeight);
            if (camera.drawMeshes) _worldPass.Draw(camera, world.Screen, (i == particleCamera && _particles.ParticleCount > 0) || (i == 0 && _physics is not null));
            if (i == particleCamera) _particles.Draw(_worldPass.CurrentLight);
            if (i == 0) _physics?.Draw(world);
            End3D();
        }
        PlayAreaView.End();
    }

    /// <summary>The canvases over the play area, drawn after any post-process so small text stays crisp.</summary>
    public void DrawCanvas(World world)
    {
        PlayAreaView.Begin(world.Screen);
        _canvas.Draw(world);
        PlayAreaView.End();
    }

    /// <summary>
    /// Particles are drawn once: by the topmost overlay camera (one that shows no meshes, as a confetti camera
    /// over the main view), else by the first camera.
    /// </summary>
    int ParticleCamera()
    {
        for (int i = _cameras.Count - 1; i >= 0; i--)
            if (!_cameras[i].drawMeshes) return i;
        return 0;
    }

    void CollectCameras(World world)
    {
        _cameras.Clear();
        var all = world.Cameras;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps creation order among equal depths; there are only a few cameras.
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].depth > c.depth) at--;
            _cameras.Insert(at, c);
        }
    }

    /// <summary>Opens a 3D pass with the camera's own matrices for a framebuffer of the given size.</summary>
    public static void Begin3D(Camera camera, int fbWidth, int fbHeight)
    {
        // BeginMode3D does raylib's bookkeeping (flush, push the 2D projection, depth test on); its camera is
        // replaced at once by ours.
        Raylib.BeginMode3D(new Camera3D(Vec3.Zero, Vec3.UnitZ, Vec3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(camera.ProjectionMatrix(fbWidth / (float)fbHeight)));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(camera.ViewMatrix));
        // raylib's meshes wind counter-clockwise for a right-handed reading of their numbers; through the
        // left-handed view they come out clockwise, so GL's "front" faces are the ones to drop.
        Rlgl.SetCullFace(RaylibConvert.CullFront);
    }

    public static void End3D()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(RaylibConvert.CullBack);
    }

    public void Dispose()
    {
        _canvas.Dispose();
        _worldPass.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        _shading.Dispose();
        _meshes.Dispose();
    }
}
