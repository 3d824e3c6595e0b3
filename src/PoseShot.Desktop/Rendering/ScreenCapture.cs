using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>Saves what has been drawn so far in this frame.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Call before EndDrawing: flushes raylib's batch (its last shapes are not drawn yet), reads the back buffer
    /// and writes it to <paramref name="path"/> as given. Returns false when the file could not be written.
    /// </summary>
    public static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Read();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The play area of the frame drawn so far, scaled to <paramref name="width"/> x <paramref name="height"/>; false when the file could not be written.</summary>
    public static bool SavePlayArea(string path, PoseShot.Platform.Rendering.Screen screen, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Read();
        try
        {
            float kx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth()), ky = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
            Raylib.ImageCrop(ref image, new Rectangle(screen.OffsetX * kx, screen.OffsetY * ky, screen.Width * kx, screen.Height * ky));
            Raylib.ImageResize(ref image, width, height);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The frame as the window shows it. A multisampled buffer is first resolved into a texture, as presenting it
    /// does: reading it straight, some drivers give one sample a pixel, the edges without their smoothing.
    /// </summary>
    static Image Read()
    {
        Gl.Load();
        if (Gl.GetInteger(Gl.Samples) == 0) return Raylib.LoadImageFromScreen();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        int frame = Gl.GetInteger(Gl.DrawFramebufferBinding);
        var resolved = Raylib.LoadRenderTexture(w, h);
        try
        {
            unsafe
            {
                Gl.BindFramebuffer(Gl.ReadFramebuffer, (uint)frame);
                Gl.BindFramebuffer(Gl.DrawFramebuffer, resolved.Id);
                Gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, Gl.ColorBufferBit, Gl.Nearest);
                Gl.BindFramebuffer(Gl.Framebuffer, (uint)frame);
            }
            Image image = Raylib.LoadImageFromTexture(resolved.Texture);
            // Textures are read bottom-up; the frame's alpha is no part of the picture (as raylib's own screen read has it).
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(resolved);
        }
    }
}
