using System.CommandLine;
using PoseShot.Desktop.Hosting;
using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.UI;

namespace PoseShot.Desktop.Commands;

/// <summary>
/// <c>poseshot previews [--out DIR]</c>: plays every stage of the order in the window up to its posing and keeps a
/// still of its play area without the HUD, at icon size, as <c>DIR/&lt;stage scene&gt;.png</c> (by default
/// Assets/Textures/Previews, where the stage select finds them). Run it from the repository root under a display
/// (xvfb-run) after adding or changing a stage, and commit the files.
/// </summary>
public static class PreviewsCommand
{
    /// <summary>The stills' size: a 9:16 play area at a sixth of the reference layout.</summary>
    public const int Width = 180, Height = 320;
    // Frames of posing before the still: the handles' first frames settle the body on its solved pose.
    const int SettleFrames = 10;

    public static Command Create()
    {
        var output = new Option<string>("--out")
        {
            Description = "The folder to write the stills into",
            HelpName = "DIR",
            DefaultValueFactory = _ => Path.Combine("Assets", "Textures", TitleScreen.PreviewFolder),
        };
        var command = new Command("previews", "Write a still of every stage of the order for the stage select (needs a display)");
        command.Options.Add(output);
        command.SetAction(parse => Run(parse.GetValue(output)!));
        return command;
    }

    public static int Run(string folder)
    {
        folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot write the previews to '{folder}': {e.Message}");
            return ExitCodes.Failed;
        }
        var data = Directory.CreateTempSubdirectory("poseshot-previews-").FullName;
        try
        {
            var options = new HostOptions
            {
                DataDir = data,
                Stage = 0,
                SizeGiven = true,
                // The same frames every time, smooth edges, as fast as the machine goes.
                Settings = ["Window:FixedClock=1", "Window:AA=msaa", "Window:FPS=0", "Ads:LoadDelay=0"],
            };
            var host = new GameHost(options) { EscapeCloses = false, CaptureSize = new ScreenSize(Width, Height) };
            int stage = 0, posingFrames = 0, written = 0, failed = 0;
            string? capture = null;
            host.SceneLoaded = world =>
            {
                foreach (var c in world.Components)
                    if (c is MainGame game) game.StageID = 0;
            };
            host.AfterFrame = world =>
            {
                if (capture is not null)
                {
                    // The still was taken as the last frame was drawn: on to the next stage.
                    capture = null;
                    stage++;
                    if (stage >= StageManager.StageCount)
                    {
                        host.Stop(failed == 0 ? ExitCodes.Ok : ExitCodes.Failed);
                        return;
                    }
                    posingFrames = 0;
                    GameStatus.stage = stage;
                    world.Scenes.LoadScene(MainGame.MainSceneName);
                    return;
                }
                if (StageManager.LoadError is { } error)
                {
                    Console.Error.WriteLine($"error: stage {stage + 1}: {error}");
                    failed++;
                    capture = "";
                    return;
                }
                if (!GameStatus.isCtrl || ++posingFrames < SettleFrames) return;
                // The stage alone: no HUD, handles or goal markers over it.
                foreach (var c in world.Components)
                    if (c is Canvas canvas) canvas.Enabled = false;
                capture = Path.Combine(folder, StageManager.GetStageName(stage) + ".png");
            };
            host.CaptureFile = () =>
            {
                if (string.IsNullOrEmpty(capture)) return null;
                written++;
                Console.Out.WriteLine(capture);
                return capture;
            };
            int code = host.Run();
            Console.Out.WriteLine($"{written} preview(s) of {Width}x{Height} written to {folder}");
            return code;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
