using PoseShot.Desktop.Rendering;
using Raylib_cs;

namespace PoseShot.Desktop.Hosting;

// What the window shows when the game cannot play: the refusal of a run before its world, the crash message.
public sealed partial class WindowLoop
{
    /// <summary>
    /// A run refused before its world (another game holds the data folder): the window says why until it is closed
    /// (or for the run's frame limit), and a screenshot keeps the message.
    /// </summary>
    void ShowRefusal(string message)
    {
        string[] lines = ["PoseShot cannot start: " + message];
        for (int frame = 1; ; frame++)
        {
            bool last = Raylib.WindowShouldClose() || (_host.Options.Frames is int limit && frame >= limit);
            Raylib.BeginDrawing();
            MessageScreen.Draw(lines);
            if (last && _shot is not null) ScreenCapture.Save(_shot);
            Raylib.EndDrawing();
            if (last) return;
            Thread.Sleep(30);
        }
    }

    /// <summary>The crash message until a key or a click or the window's close.</summary>
    static void ShowCrash(string? path)
    {
        try
        {
            var lines = CrashLog.Message(path);
            bool shown = false;
            while (!Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                MessageScreen.Draw(lines);
                Raylib.EndDrawing();
                if (!shown) DebugTrace.Note("crash message shown");
                shown = true;
                if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    DebugTrace.Note("crash message closed by the player");
                    break;
                }
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: the crash message cannot be shown: " + GameHost.OneLine(e.Message));
        }
    }
}
