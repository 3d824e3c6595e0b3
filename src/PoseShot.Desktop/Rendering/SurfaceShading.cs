using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// The shaders and materials meshes are drawn with. Every draw is one immediate <c>DrawMesh</c> with the
/// matrices current at the call, so nothing here waits in raylib's batch.
/// </summary>
public sealed unsafe class SurfaceShading : IDisposable
{
    readonly Shader _lit, _unlit, _blob;
    Material _litMaterial, _unlitMaterial, _blobMaterial;
    readonly int _litStretch, _unlitStretch, _lightDir, _lightColor, _sky, _ground, _viewPos;
    float _litStretchValue = float.NaN, _unlitStretchValue = float.NaN;

    public SurfaceShading()
    {
        _lit = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, ShaderSources.LitFragment);
        _unlit = Raylib.LoadShaderFromMemory(ShaderSources.SurfaceVertex, ShaderSources.UnlitFragment);
        _blob = Raylib.LoadShaderFromMemory(ShaderSources.BlobVertex, ShaderSources.BlobFragment);
        _litStretch = Raylib.GetShaderLocation(_lit, "stretch");
        _unlitStretch = Raylib.GetShaderLocation(_unlit, "stretch");
        _lightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _sky = Raylib.GetShaderLocation(_lit, "skyAmbient");
        _ground = Raylib.GetShaderLocation(_lit, "groundAmbient");
        _viewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _litMaterial = MaterialWith(_lit);
        _unlitMaterial = MaterialWith(_unlit);
        _blobMaterial = MaterialWith(_blob);
    }

    static Material MaterialWith(Shader shader)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    /// <summary><paramref name="direction"/> is the way the light travels (unit length).</summary>
    public void SetLight(Vec3 direction, Vec3 color, Vec3 sky, Vec3 ground)
    {
        Raylib.SetShaderValue(_lit, _lightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _ground, ground, ShaderUniformDataType.Vec3);
    }

    public void SetViewPosition(Vec3 position) => Raylib.SetShaderValue(_lit, _viewPos, position, ShaderUniformDataType.Vec3);

    /// <summary>Draws <paramref name="mesh"/> with a System.Numerics world matrix; <paramref name="stretch"/> only moves capsule rows.</summary>
    public void Draw(in Mesh mesh, in Matrix4x4 model, Color color, bool unlit, float stretch = 0f)
    {
        if (unlit)
        {
            SetStretch(_unlit, _unlitStretch, ref _unlitStretchValue, stretch);
            _unlitMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
            Raylib.DrawMesh(mesh, _unlitMaterial, RaylibConvert.ToRaylib(model));
        }
        else
        {
            SetStretch(_lit, _litStretch, ref _litStretchValue, stretch);
            _litMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
            Raylib.DrawMesh(mesh, _litMaterial, RaylibConvert.ToRaylib(model));
        }
    }

    static void SetStretch(Shader shader, int location, ref float current, float value)
    {
        if (current == value) return;
        current = value;
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
    }

    /// <summary>A soft shadow disc on a plane mesh; call after the opaque geometry, it writes no depth.</summary>
    public void DrawBlob(in Mesh plane, in Matrix4x4 model, float opacity)
    {
        _blobMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(opacity * 255f, 0f, 255f));
        Raylib.DrawMesh(plane, _blobMaterial, RaylibConvert.ToRaylib(model));
    }

    public void Dispose()
    {
        // UnloadMaterial would unload each shader again; free the map arrays and unload each shader once.
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_unlitMaterial.Maps);
        Raylib.MemFree(_blobMaterial.Maps);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_unlit);
        Raylib.UnloadShader(_blob);
    }
}
