using PoseShot.Platform.Rendering;
using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Confines drawing to the play area of the window: a viewport and a scissor over it, and a 2D projection whose
/// pixels are the play area's, so the canvas draws in the same space as the game's camera and pointer.
/// </summary>
public static class PlayAreaView
{
    static int s_fbHeight;
    static float s_scaleX = 1f, s_scaleY = 1f;
    static int s_x, s_y, s_w, s_h;

    /// <summary>The play area's size in framebuffer pixels (the 3D pass's aspect).</summary>
    public static int FramebufferWidth => s_w;
    public static int FramebufferHeight => s_h;

    /// <summary>The play area's lower-left corner in framebuffer pixels, as GL counts them (from the bottom).</summary>
    public static int FramebufferX => s_x;
    public static int FramebufferY => s_y;

    /// <summary>Whether the play area covers every pixel of the window (no bands beside it).</summary>
    public static bool FillsWindow(Screen screen)
    {
        float scaleX = Raylib.GetRenderWidth() / (float)Math.Max(Raylib.GetScreenWidth(), 1);
        float scaleY = Raylib.GetRenderHeight() / (float)Math.Max(Raylib.GetScreenHeight(), 1);
        return MathF.Round(screen.OffsetX * scaleX) <= 0f && MathF.Round(screen.OffsetY * scaleY) <= 0f
            && MathF.Round(screen.Width * scaleX) >= Raylib.GetRenderWidth() && MathF.Round(screen.Height * scaleY) >= Raylib.GetRenderHeight();
    }

    public static void Begin(Screen screen)
    {
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        s_fbHeight = fbHeight;
        s_scaleX = fbWidth / (float)Math.Max(Raylib.GetScreenWidth(), 1);
        s_scaleY = fbHeight / (float)Math.Max(Raylib.GetScreenHeight(), 1);
        s_x = (int)MathF.Round(screen.OffsetX * s_scaleX);
        s_w = Math.Max(1, (int)MathF.Round(screen.Width * s_scaleX));
        s_h = Math.Max(1, (int)MathF.Round(screen.Height * s_scaleY));
        s_y = fbHeight - (int)MathF.Round(screen.OffsetY * s_scaleY) - s_h;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(s_x, s_y, s_w, s_h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screen.Width, screen.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        RestoreClip();
    }

    /// <summary>Clips to a rectangle in play-area pixels (within the play area); <see cref="RestoreClip"/> ends it.</summary>
    public static void Clip(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        int gx = s_x + (int)MathF.Floor(x * s_scaleX), gw = (int)MathF.Ceiling(w * s_scaleX), gh = (int)MathF.Ceiling(h * s_scaleY);
        int gy = s_y + s_h - (int)MathF.Floor(y * s_scaleY) - gh;
        // Never outside the play area.
        int x0 = Math.Max(gx, s_x), y0 = Math.Max(gy, s_y);
        int x1 = Math.Min(gx + gw, s_x + s_w), y1 = Math.Min(gy + gh, s_y + s_h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Back to clipping at the play area's edge.</summary>
    public static void RestoreClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(s_x, s_y, s_w, s_h);
    }

    /// <summary>The whole window again, as raylib set it up.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        int fbWidth = Raylib.GetRenderWidth();
        Rlgl.Viewport(0, 0, fbWidth, s_fbHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, fbWidth, s_fbHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
