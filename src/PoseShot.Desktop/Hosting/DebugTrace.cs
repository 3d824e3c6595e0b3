using System.Globalization;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Desktop.Hosting;

/// <summary>
/// A diagnostic (setting <c>Debug:Trace</c>, environment <c>POSESHOT_DEBUG__TRACE=1</c>): after each frame, one log line
/// for each thing a frame took in or changed that someone driving the window from outside waits on: the window's
/// size, the active scene, the pause, each press, release and key the game received. Lines read
/// <c>trace: frame N what</c>. Off, it costs nothing per frame.
/// </summary>
public sealed class DebugTrace
{
    public const string Setting = "Debug:Trace";

    int _width, _height;
    string _scene = "";
    bool _paused;

    DebugTrace() { }

    /// <summary>Whether this run traces; set once its world is made.</summary>
    public static bool On { get; private set; }

    /// <summary>The trace of this run; none when the setting is off.</summary>
    public static DebugTrace? For(World world)
    {
        On = world.Settings.GetFloat(Setting, 0f) != 0f;
        return On ? new DebugTrace() : null;
    }

    /// <summary>A step outside the frames (the crash message), straight to stderr: the world's log may be what broke.</summary>
    public static void Note(string what)
    {
        if (On) Console.Error.WriteLine("trace: " + what);
    }

    /// <summary>After each frame on the frame thread.</summary>
    public void AfterFrame(World world, int framesRun)
    {
        var screen = world.Screen;
        if (screen.WindowWidth != _width || screen.WindowHeight != _height)
        {
            (_width, _height) = (screen.WindowWidth, screen.WindowHeight);
            Line(framesRun, $"window {_width}x{_height}");
        }
        if (world.Scenes.ActiveSceneName != _scene)
        {
            _scene = world.Scenes.ActiveSceneName;
            Line(framesRun, "scene " + _scene);
        }
        if (world.Paused != _paused)
        {
            _paused = world.Paused;
            Line(framesRun, _paused ? "paused" : "resumed");
        }
        var input = world.Input.Frame;
        var at = input.PointerPosition;
        if (input.PointerDown) Line(framesRun, $"pointer down at {at.X:0},{at.Y:0}");
        if (input.PointerUp) Line(framesRun, $"pointer up at {at.X:0},{at.Y:0}");
        for (int k = 1; k < 32; k++)
            if ((input.KeysDown & (1u << k)) != 0) Line(framesRun, "key " + (Key)k);
    }

    static void Line(int frame, string what) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"trace: frame {frame} {what}"));
}
