/*
 * Paints the 2D canvases back to front by walking each canvas's node tree. Draw keeps the world's
 * screen and hands the ordered canvas roots to DrawNode, which paints a node's images and texts,
 * then recurses into its children with a fade that can only shrink on the way down. Images go
 * through Fill and then Outline; texts take a font from the shared cache and send their outlines
 * through a texture cache. Call Draw between PlayAreaView.Begin and End, as FrameRenderer does,
 * since partly filled images narrow the clip and then restore it.
 */
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the 3D view: each canvas's subtree in hierarchy order, every element centred on its
/// node's screen position and scaled about that centre by the node's scale, faded by its colour's alpha (and by
/// the alpha of group images above it).
/// </summary>
public sealed class CanvasPass : IDisposable
{
    /// <summary>
    /// Fill and outline share this count, so their rounded corners follow the same curve.
    /// </summary>
    const int RoundedSegments = 12;
    // Outline width of images, in the element's own pixels.
    const float ImageOutline = 3f;

    static readonly Vec2[] s_outlineDirs = BuildOutlineDirs(16);

    /// <summary>
    /// Both caches belong to the caller, so Dispose releases only the outline cache made here.
    /// </summary>
    readonly FontCache _fonts;
    readonly TextureCache _textures;
    readonly TextOutlineCache _outlines = new();
    /// <summary>
    /// Set at the start of Draw, the only way into DrawText, which is why the null-forgiving use
    /// there holds.
    /// </summary>
    Screen? _screen;

    public CanvasPass(FontCache fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    static Vec2[] BuildOutlineDirs(int n)
    {
        var d = new Vec2[n];
        // Unit vectors at equal angles: with n = 16 they are 22.5 degrees apart, starting at (1,
        // 0).
        for (int i = 0; i < n; i++) d[i] = new Vec2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    public void Draw(World world)
    {
        _screen = world.Screen;
        var canvases = world.Canvas.Ordered();
        for (int i = 0; i < canvases.Count; i++) DrawNode(canvases[i].Node, 1f);
        _outlines.EndFrame();
    }

    public void Dispose() => _outlines.Dispose();

    void DrawNode(SceneNode node, float fade)
    {
        // Returning before the recursion hides the whole subtree, while a disabled component below
        // is skipped alone.
        if (!node.ActiveSelf) return;
        float childFade = fade;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is UIImage image)
            {
                DrawImage(image, fade);
                // Dims the children only, as this image was drawn with its own alpha: under a fade
                // of 0.5, an alpha of 0.5 gives the children 0.25. Several group images on one
                // node multiply.
                if (image.groupAlpha) childFade *= Math.Clamp(image.color.a, 0f, 1f);
            }
            else if (c is UIText text)
            {
                DrawText(text, fade);
            }
        }
        if (childFade <= 0f) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], childFade);
    }

    /// <summary>
    /// Averages the two axes without their signs, so a mirrored node keeps a positive scale: (2,
    /// -4) gives 3.
    /// </summary>
    static float UniformScale(Vec3 lossy) => (MathF.Abs(lossy.X) + MathF.Abs(lossy.Y)) * 0.5f;

    void DrawImage(UIImage image, float fade)
    {
        var rect = image.rectTransform;
        Vec2 size = Vec2.Abs(rect.ScreenSize);
        // Also keeps Roundness from dividing by zero.
        if (size.X <= 0f || size.Y <= 0f) return;
        Vec3 p = image.Node.Position;
        var centre = new Vec2(p.X, p.Y);
        float scale = UniformScale(image.Node.LossyScale);
        var r = new Rectangle(p.X - size.X * 0.5f, p.Y - size.Y * 0.5f, size.X, size.Y);
        Color fill = RaylibConvert.ToColor(image.color, fade);
        float amount = Math.Clamp(image.fillAmount, 0f, 1f);

        if (fill.A > 0 && amount > 0f)
        {
            bool clip = amount < 1f;
            if (clip)
            {
                // Clips the full shape instead of narrowing it, so its left corners keep their
                // form. With X = 10.4, width 100 and amount 0.5, the clip runs from 10 to 60.
                int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
                int x1 = (int)MathF.Round(r.X + r.Width * amount);
                PlayAreaView.Clip(x0, y0, Math.Max(x1 - x0, 0), (int)MathF.Ceiling(r.Y + r.Height) - y0 + 1);
            }
            Fill(image, r, centre, size, scale, fill);
            // Restored before the outline, which goes round the full shape whatever the fill
            // amount.
            if (clip) PlayAreaView.RestoreClip();
        }

        if (image.outline.a > 0f)
        {
            Color line = RaylibConvert.ToColor(image.outline, fade);
            if (line.A > 0) Outline(image, r, centre, size, scale, MathF.Max(ImageOutline * scale, 1f), line);
        }
    }

    void Fill(UIImage image, Rectangle r, Vec2 centre, Vec2 size, float scale, Color color)
    {
        float radius = MathF.Min(size.X, size.Y) * 0.5f;
        switch (image.shape)
        {
            case UIShape.Rect:
                Raylib.DrawRectangleRec(r, color);
                break;
            case UIShape.RoundedRect:
                Raylib.DrawRectangleRounded(r, Roundness(image, size, scale), RoundedSegments, color);
                break;
            case UIShape.Circle:
                Shapes2D.Ellipse(centre, size.X * 0.5f, size.Y * 0.5f, color);
                break;
            case UIShape.Ring:
                // A scaled thickness of the radius or more leaves no hole, giving a full disc.
                Raylib.DrawRing(centre, MathF.Max(radius - image.thickness * scale, 0f), radius, 0f, 360f, 0, color);
                break;
            case UIShape.Star:
                Shapes2D.Star(centre, radius, color);
                break;
            case UIShape.Sprite:
                if (image.sprite.Length == 0) break;
                var tex = _textures.Get(image.sprite);
                if (tex.Id == 0) break;
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vec2.Zero, 0f, color);
                break;
        }
    }

    static void Outline(UIImage image, Rectangle r, Vec2 centre, Vec2 size, float scale, float w, Color color)
    {
        float radius = MathF.Min(size.X, size.Y) * 0.5f;
        switch (image.shape)
        {
            case UIShape.RoundedRect:
                Raylib.DrawRectangleRoundedLinesEx(r, Roundness(image, size, scale), RoundedSegments, w, color);
                break;
            case UIShape.Circle:
                Raylib.DrawRing(centre, radius, radius + w, 0f, 360f, 0, color);
                break;
            case UIShape.Ring:
                float inner = MathF.Max(radius - image.thickness * scale, 0f);
                Raylib.DrawRing(centre, radius, radius + w, 0f, 360f, 0, color);
                // The hole's border grows inwards and is left out when the hole cannot hold it:
                // radius 20, thickness 8 and w 3 at scale 1 give a band from 9 to 12.
                if (inner > w) Raylib.DrawRing(centre, inner - w, inner, 0f, 360f, 0, color);
                break;
            case UIShape.Star:
                Shapes2D.StarOutline(centre, radius, w, color);
                break;
            default:
                // Rect and Sprite land here. raylib draws these lines inside the given rectangle,
                // so growing it by w on each side puts the border just outside the fill.
                Raylib.DrawRectangleLinesEx(new Rectangle(r.X - w, r.Y - w, r.Width + 2f * w, r.Height + 2f * w), w, color);
                break;
        }
    }

    /// <summary>raylib's roundness: the corner diameter as a fraction of the shorter side.</summary>
    static float Roundness(UIImage image, Vec2 size, float scale) =>
        Math.Clamp(2f * image.thickness * scale / MathF.Min(size.X, size.Y), 0f, 1f);

    void DrawText(UIText text, float fade)
    {
        string s = text.text;
        if (string.IsNullOrEmpty(s)) return;
        Color color = RaylibConvert.ToColor(text.color, fade);
        if (color.A == 0) return;
        Vec3 p = text.rectTransform.Node.Position;
        // Font size is a height, so only the vertical scale counts here.
        float scale = MathF.Abs(text.Node.LossyScale.Y);
        float px = text.fontSize * scale;
        if (px < 1f) return;
        Font font = _fonts.Get(text.bold, px);
        Vec2 m = Raylib.MeasureTextEx(font, s, px, 0f);
        // Whole pixels keep the glyphs from being smeared across two pixels when the measured size
        // is odd.
        var pos = new Vec2(MathF.Round(p.X - m.X * 0.5f), MathF.Round(p.Y - m.Y * 0.5f));

        float ow = text.outlineWidth * scale;
        if (ow > 0f && text.outlineColor.a > 0f)
        {
            // Offset copies under the fill, drawn once into a texture; thicker outlines need more to stay round.
            int step = ow > 2.5f ? 1 : 2;
            // The outline colour goes in without the fade, which is passed separately with the
            // text's own alpha, so a fading caption keeps the same outline colour. This comes
            // before the fill so that the letters lie on top.
            _outlines.Draw(text, _screen!, font, s, px, ow, step, RaylibConvert.ToColor(text.outlineColor, 1f), s_outlineDirs, pos, m,
                fade * Math.Clamp(text.color.a, 0f, 1f));
        }
        Raylib.DrawTextEx(font, s, pos, px, 0f, color);
    }
}
