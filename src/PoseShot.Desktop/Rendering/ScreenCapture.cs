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
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
