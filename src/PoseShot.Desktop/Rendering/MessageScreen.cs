using Raylib_cs;

namespace PoseShot.Desktop.Rendering;

/// <summary>
/// Lines of plain text on a dark screen, drawn with raylib's own font and nothing of the game's, which may be what
/// broke: what the window shows when a run cannot start or has crashed.
/// </summary>
public static class MessageScreen
{
    static readonly Color s_background = new((byte)24, (byte)26, (byte)32, (byte)255);

    /// <summary>
    /// Draws one frame of <paramref name="lines"/> between BeginDrawing and EndDrawing, each wrapped to the window's
    /// width as it is now (the window can be resized while the message shows).
    /// </summary>
    public static void Draw(IReadOnlyList<string> lines)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int size = Math.Clamp(w / 28, 10, 24), margin = size;
        Raylib.ClearBackground(s_background);
        int y = Math.Max(margin, h / 4);
        foreach (var line in lines)
            foreach (var part in Wrap(line, size, w - 2 * margin))
            {
                Raylib.DrawText(part, margin, y, size, Color.RayWhite);
                y += size + size / 2;
            }
    }

    /// <summary>A line cut where it must to fit <paramref name="width"/> pixels: at spaces or path separators, else anywhere.</summary>
    static IEnumerable<string> Wrap(string line, int size, int width)
    {
        if (line.Length == 0)
        {
            yield return "";
            yield break;
        }
        int start = 0;
        while (start < line.Length)
        {
            int end = line.Length;
            while (end > start + 1 && Raylib.MeasureText(line[start..end], size) > width)
            {
                int cut = line.LastIndexOfAny([' ', '/', '\\'], end - 2, end - 1 - start);
                end = cut > start ? cut + 1 : end - 1;
            }
            yield return line[start..end];
            start = end;
        }
    }
}
