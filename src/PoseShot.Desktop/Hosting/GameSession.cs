using PoseShot.Automation.Autoplay;
using PoseShot.Automation.Showcase;
using PoseShot.Game;
using PoseShot.Game.Persistence;
using PoseShot.Game.PoseData;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;

namespace PoseShot.Desktop.Hosting;

/// <summary>The game's own options on top of the host: the first stage, the bot, the ad mode and the edit tools.</summary>
public static class GameSession
{
    public static int Run(HostOptions options)
    {
        var host = new GameHost(options)
        {
            CheckSettings = CheckSettings,
            ConfigureWorld = world =>
            {
                // The showcase scene's director lives with the automation.
                world.Assemblies.Add(typeof(PlatformShowcase).Assembly);
                world.Settings["Ads:Mode"] = options.Ads;
                if (options.EditTools) world.Settings[MyPoseEditor.EditToolsSetting] = "true";
            },
        };
        // A player's window run opens on the title; authoring, tests and the bot (a stage, a scene, the autoplay, a
        // headless run) go straight to play.
        if (!options.Headless && options.Stage is null && options.Scene is null && !options.Autoplay) host.DefaultScene = TitleScreen.SceneName;
        // Every setting once at start-up, so a value that cannot be used is reported there.
        host.WorldCreated = _ =>
        {
            GameSettings.CheckAll();
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"settings: volume {GameSettings.MasterVolume:0.##}, music {GameSettings.Music:0.##}, effects {GameSettings.Effects:0.##}, handles {(GameSettings.LargeHandles ? "large" : "normal")}, colour assist {(GameSettings.ColourAssistOn ? "on" : "off")}"));
        };
        bool stageShown = false;
        host.FrameDrawn = world =>
        {
            if (stageShown || StageManager.CurrentStage is not { } shown) return;
            stageShown = true;
            Log.Info($"startup: first frame of {shown.Node.Name} drawn {StartupClock.Text} after the process started");
        };
        if (options.Stage is int stage)
        {
            host.SceneLoaded = world =>
            {
                foreach (var c in world.Components)
                    if (c is MainGame game) game.StageID = stage;
            };
        }
        bool prefetched = options.Headless;
        host.AfterFrame = world =>
        {
            // The first attempt's stage loads in the next frame: its files are read meanwhile, while this one is drawn.
            if (!prefetched && StageManager.GetStageName(GameStatus.stage) is { } name)
            {
                prefetched = true;
                Task.Run(() => world.Scenes.Prefetch(name));
            }
            // A stage that cannot be loaded (an index past the order, a missing or broken scene) is a failed run: headless
            // it ends at once after the message; in the window the curtain shows the message and closing exits 1.
            if (StageManager.LoadError is null || host.StopRequested) return;
            if (options.Headless) host.Stop(ExitCodes.Failed);
            else host.FailWhenClosed(ExitCodes.Failed);
        };
        if (options.Autoplay)
        {
            var bot = new AutoplayBot();
            host.InputSource = world => bot.Next(world);
        }
        return host.Run();
    }

    /// <summary>A bad save key stops the run before play.</summary>
    static string? CheckSettings()
    {
        try
        {
            JsonDataManager.ValidateSettings();
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }
}
