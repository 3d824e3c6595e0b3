using PoseShot.Platform.Rendering;
using PoseShot.Platform.UI;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// The outlines of HUD texts, drawn once into a texture per text and redrawn only when the text, its size, font or
/// outline change: an outline is many offset copies of the text, a cached one is a single quad. The copies are
/// composited into the texture as they would be onto the screen (premultiplied), so the quad drawn over the
/// screen gives the same pixels (within 2/255); the fade is the quad's tint. The fill is still drawn live on top.
/// A text is cached once its outline has held for <see cref="CacheAfterFrames"/> frames: until then its copies are
/// drawn straight onto the screen, so a caption that changes every frame (a tween of its size) costs no texture a
/// frame, and the game's first frames do not pay for the texture path's first use.
/// </summary>
public sealed class TextOutlineCache : IDisposable
{
    /// <summary>Frames an outline must hold unchanged before it is drawn into its texture.</summary>
    public const int CacheAfterFrames = 3;

    sealed class Entry
    {
        public string Text = "";
        /// <summary>Frames drawn in a row with this outline; the texture holds it once <see cref="Rendered"/>.</summary>
        public int Held;
        public bool Rendered;
        public float Pixels, Width;
        public bool Bold;
        public int Step;
        public Color Color;
        public RenderTexture2D Target;
        public int TargetWidth, TargetHeight;
        /// <summary>The part of the texture the outline covers (the texture is made a little larger, so a caption
        /// that grows a few pixels a frame does not make a new texture each frame).</summary>
        public int UsedWidth, UsedHeight;
        public int Margin;
        public int LastFrame;
    }

    readonly Dictionary<UIText, Entry> _entries = new();
    readonly List<UIText> _stale = new();
    int _frame;

    /// <summary>Draws the outline of <paramref name="text"/> with its top-left at <paramref name="pos"/> (play-area pixels).</summary>
    public void Draw(UIText text, Screen screen, Font font, string s, float px, float width, int step, Color outline,
        ReadOnlySpan<Vec2> dirs, Vec2 pos, Vec2 measured, float alpha)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            e = new Entry();
            _entries.Add(text, e);
        }
        e.LastFrame = _frame;
        if (!ReferenceEquals(e.Text, s) && e.Text != s || e.Pixels != px || e.Width != width || e.Step != step
            || e.Bold != text.bold || !Same(e.Color, outline))
        {
            (e.Text, e.Pixels, e.Width, e.Step, e.Bold, e.Color) = (s, px, width, step, text.bold, outline);
            e.Held = 0;
            e.Rendered = false;
        }
        e.Held++;

        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
        if (a == 0) return;
        if (e.Held < CacheAfterFrames)
        {
            var live = new Color(outline.R, outline.G, outline.B, (byte)Math.Clamp(MathF.Round(outline.A * alpha), 0f, 255f));
            for (int i = 0; i < dirs.Length; i += step) Raylib.DrawTextEx(font, s, pos + dirs[i] * width, px, 0f, live);
            return;
        }
        if (!e.Rendered) Render(e, screen, font, dirs, measured);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom-up: the used top-left part is the bottom rows, read flipped.
        var source = new Rectangle(0, e.TargetHeight - e.UsedHeight, e.UsedWidth, -e.UsedHeight);
        var dest = new Rectangle(pos.X - e.Margin, pos.Y - e.Margin, e.UsedWidth, e.UsedHeight);
        Raylib.DrawTexturePro(e.Target.Texture, source, dest, Vec2.Zero, 0f, new Color(a, a, a, a));
        Raylib.EndBlendMode();
    }

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    static void Render(Entry e, Screen screen, Font font, ReadOnlySpan<Vec2> dirs, Vec2 measured)
    {
        int margin = (int)MathF.Ceiling(e.Width) + 2;
        int w = (int)MathF.Ceiling(measured.X) + 2 * margin, h = (int)MathF.Ceiling(measured.Y) + 2 * margin;
        if (w > e.TargetWidth || h > e.TargetHeight || w < e.TargetWidth / 2 || h < e.TargetHeight / 2)
        {
            if (e.TargetWidth > 0) Raylib.UnloadRenderTexture(e.Target);
            int tw = (w + 63) / 64 * 64, th = (h + 31) / 32 * 32;
            e.Target = Raylib.LoadRenderTexture(tw, th);
            (e.TargetWidth, e.TargetHeight) = (tw, th);
        }
        (e.UsedWidth, e.UsedHeight, e.Margin) = (w, h, margin);
        e.Rendered = true;

        // The texture pass replaces the play area's viewport, projection and clip: put them back after it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(e.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as on the screen, coverage accumulated: the texture holds the copies premultiplied.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var origin = new Vec2(margin, margin);
        for (int i = 0; i < dirs.Length; i += e.Step)
            Raylib.DrawTextEx(font, e.Text, origin + dirs[i] * e.Width, e.Pixels, 0f, e.Color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        PlayAreaView.Begin(screen);
    }

    /// <summary>Ends a frame: the outlines of texts not drawn in it are let go.</summary>
    public void EndFrame()
    {
        _stale.Clear();
        foreach (var (text, e) in _entries)
            if (e.LastFrame != _frame) _stale.Add(text);
        for (int i = 0; i < _stale.Count; i++)
        {
            var e = _entries[_stale[i]];
            if (e.TargetWidth > 0) Raylib.UnloadRenderTexture(e.Target);
            _entries.Remove(_stale[i]);
        }
        _frame++;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.TargetWidth > 0) Raylib.UnloadRenderTexture(e.Target);
        _entries.Clear();
    }
}
