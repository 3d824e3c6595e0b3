using System.Numerics;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Edge smoothing after the frame is drawn, for machines where multisampling costs too much: the frame is drawn
/// into a texture of the window's framebuffer size, then copied to the window through a shader that blends
/// across edges it finds by their brightness. Costs one extra full-screen pass instead of four samples a pixel.
/// </summary>
public sealed class FxaaPass : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }
        void main() {
            vec2 uv = fragTexCoord;
            vec3 m = at(uv);
            float lm = luma(m);
            float nw = luma(at(uv + vec2(-1.0, -1.0) * texel)), ne = luma(at(uv + vec2(1.0, -1.0) * texel));
            float sw = luma(at(uv + vec2(-1.0, 1.0) * texel)), se = luma(at(uv + vec2(1.0, 1.0) * texel));
            float lo = min(lm, min(min(nw, ne), min(sw, se))), hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat areas and faint steps are left alone: only real edges are blended.
            if (hi - lo < max(0.0312, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float bias = max((nw + ne + sw + se) * 0.03125, 0.0078125);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + bias), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (at(uv - dir / 6.0) + at(uv + dir / 6.0));
            vec3 wide = 0.5 * near + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lw = luma(wide);
            finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
        }
        """;

    readonly Shader _shader;
    readonly int _texelLoc;
    RenderTexture2D _target;
    int _width, _height;

    public FxaaPass()
    {
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>Draws into the pass's texture until <see cref="End"/>; call inside BeginDrawing.</summary>
    public void Begin()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (w != _width || h != _height)
        {
            if (_width > 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            (_width, _height) = (w, h);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Copies the frame to the window through the edge filter.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        var texel = new Vector2(1f / _width, 1f / _height);
        Raylib.SetShaderValue(_shader, _texelLoc, texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // Render textures are stored bottom-up: a negative height flips the copy. The window may be in logical
        // pixels (high DPI): the destination covers it whatever the framebuffer's size.
        var source = new Rectangle(0, 0, _width, -_height);
        var dest = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_width > 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
