using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// The cached picture of a view's still draws (see <see cref="StaticLayerPlan"/>): drawn into a target of the frame's
/// size and samples, in the play area's own viewport so every shape falls on the same samples as in the frame, then
/// resolved into a texture. Laid over the frame it gives every sample of a pixel that pixel's resolved colour, which is
/// what the frame would resolve to wherever its other draws leave the pixel alone; their edges still blend with it
/// sample by sample.
/// </summary>
public sealed unsafe class StaticLayer : IDisposable
{
    uint _fbo, _color, _depth;
    RenderTexture2D _resolved;
    int _width, _height, _samples = -1;
    int _outer, _placement = -1;

    /// <summary>
    /// The layer cannot give the frame's pixels on this target (its target cannot be made, or it cannot place its
    /// samples where the frame's own fall); the renderer draws directly.
    /// </summary>
    public bool Unavailable { get; private set; }

    /// <summary>
    /// The frame's target is stored upside down against the layer's (a window's buffer under some drivers), so its
    /// samples sit mirrored in each pixel: the layer is drawn upside down too (projection flipped, faces wound the
    /// other way), which puts its samples where the frame's are.
    /// </summary>
    public bool FlipY { get; private set; }

    /// <summary>
    /// Makes the layer the target of the draws that follow, cleared to <paramref name="background"/>, with the play
    /// area's viewport (see <see cref="PlayAreaView"/>); false when it cannot be made. <see cref="End"/> puts back the
    /// frame's target.
    /// </summary>
    public bool Begin(Color background)
    {
        Gl.Load();
        Rlgl.DrawRenderBatchActive();
        _outer = Gl.GetInteger(Gl.DrawFramebufferBinding);
        int samples = Gl.GetInteger(Gl.Samples);
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width != _width || height != _height || samples != _samples) Allocate(width, height, samples);
        if (Unavailable) return false;
        if (_placement != _outer) Place();
        if (Unavailable) return false;
        Gl.BindFramebuffer(Gl.Framebuffer, _samples > 0 ? _fbo : _resolved.Id);
        Rlgl.DisableScissorTest();
        int y = PlayAreaView.FramebufferY, h = PlayAreaView.FramebufferHeight;
        Rlgl.Viewport(PlayAreaView.FramebufferX, FlipY ? _height - y - h : y, PlayAreaView.FramebufferWidth, h);
        Raylib.ClearBackground(background);
        return true;
    }

    /// <summary>Resolves what was drawn into the texture and makes the frame's target current again.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_samples > 0)
        {
            Gl.BindFramebuffer(Gl.ReadFramebuffer, _fbo);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, _resolved.Id);
            Gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, Gl.ColorBufferBit, Gl.Nearest);
        }
        Gl.BindFramebuffer(Gl.Framebuffer, (uint)_outer);
    }

    /// <summary>
    /// Lays the layer over the play area, texel for pixel: each framebuffer row from the row the layer drew it in
    /// (the same row, or mirrored when <see cref="FlipY"/>). Leaves a projection of framebuffer pixels behind: the
    /// caller begins the play area's view again.
    /// </summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _width, 0, _height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Opaque: nothing to blend with, and a blend would read every sample first.
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        float x0 = PlayAreaView.FramebufferX, y0 = PlayAreaView.FramebufferY;
        float x1 = x0 + PlayAreaView.FramebufferWidth, y1 = y0 + PlayAreaView.FramebufferHeight;
        float V(float y) => (FlipY ? _height - y : y) / _height;
        Rlgl.SetTexture(_resolved.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(x0 / _width, V(y0)); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(x1 / _width, V(y0)); Rlgl.Vertex2f(x1, y0);
        Rlgl.TexCoord2f(x1 / _width, V(y1)); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(x0 / _width, V(y1)); Rlgl.Vertex2f(x0, y1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Where the frame's target puts its samples against the layer's: the same places, or mirrored top to bottom.
    /// Without samples, a window's buffer cannot be told from an upside-down one; only a texture target is taken.
    /// </summary>
    void Place()
    {
        _placement = _outer;
        FlipY = false;
        if (_samples <= 0)
        {
            Unavailable = _outer == 0;
            return;
        }
        float* frame = stackalloc float[2 * _samples];
        float* layer = stackalloc float[2 * _samples];
        for (uint i = 0; i < (uint)_samples; i++) Gl.GetMultisamplefv(Gl.SamplePosition, i, frame + 2 * i);
        Gl.BindFramebuffer(Gl.Framebuffer, _fbo);
        for (uint i = 0; i < (uint)_samples; i++) Gl.GetMultisamplefv(Gl.SamplePosition, i, layer + 2 * i);
        Gl.BindFramebuffer(Gl.Framebuffer, (uint)_outer);
        bool same = true, mirrored = true;
        for (int i = 0; i < _samples; i++)
        {
            same &= frame[2 * i] == layer[2 * i] && frame[2 * i + 1] == layer[2 * i + 1];
            // Mirrored rows list the samples in the other order as well: match each against any.
            bool found = false;
            for (int j = 0; j < _samples; j++) found |= frame[2 * i] == layer[2 * j] && frame[2 * i + 1] == 1f - layer[2 * j + 1];
            mirrored &= found;
        }
        FlipY = !same && mirrored;
        Unavailable = !same && !mirrored;
    }

    void Allocate(int width, int height, int samples)
    {
        Release();
        _placement = -1;
        (_width, _height, _samples) = (width, height, samples);
        _resolved = Raylib.LoadRenderTexture(width, height);
        if (samples > 0)
        {
            uint f, c, d;
            Gl.GenFramebuffers(1, &f);
            Gl.GenRenderbuffers(1, &c);
            Gl.GenRenderbuffers(1, &d);
            (_fbo, _color, _depth) = (f, c, d);
            Gl.BindRenderbuffer(Gl.Renderbuffer, c);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.Rgba8, width, height);
            Gl.BindRenderbuffer(Gl.Renderbuffer, d);
            // 24-bit depth without stencil, as the window's: under the software renderer a packed depth-stencil
            // buffer decides the shadows' close depth tests otherwise than the window does.
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, samples, Gl.DepthComponent24, width, height);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            Gl.BindFramebuffer(Gl.Framebuffer, f);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, c);
            Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, d);
            Unavailable = Gl.CheckFramebufferStatus(Gl.Framebuffer) != Gl.FramebufferComplete;
            Gl.BindFramebuffer(Gl.Framebuffer, (uint)_outer);
        }
        Unavailable |= _resolved.Id == 0;
    }

    void Release()
    {
        if (_resolved.Id != 0) Raylib.UnloadRenderTexture(_resolved);
        _resolved = default;
        if (_fbo != 0)
        {
            uint f = _fbo, c = _color, d = _depth;
            Gl.DeleteFramebuffers(1, &f);
            Gl.DeleteRenderbuffers(1, &c);
            Gl.DeleteRenderbuffers(1, &d);
        }
        (_fbo, _color, _depth) = (0, 0, 0);
    }

    public void Dispose() => Release();
}
