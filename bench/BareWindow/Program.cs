using System.Diagnostics;
using Raylib_cs;

// The same window the game opens (size, title, resizable, 4x multisampling unless POSESHOT_WINDOW__MSAA=0),
// one cleared frame presented, and the time since the process started, as the game logs it.
var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
int width = args.Length > 0 ? int.Parse(args[0]) : 540, height = args.Length > 1 ? int.Parse(args[1]) : 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow;
if (Environment.GetEnvironmentVariable("POSESHOT_WINDOW__MSAA") != "0") flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "PoseShot");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Console.Error.WriteLine($"startup: first frame drawn {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
Raylib.CloseWindow();
