using PoseShot.Platform.Audio;
using PoseShot.Platform.IO;

namespace PoseShot.Game;

/// <summary>
/// The player's settings: their keys, the values each accepts and typed reads of the running world's
/// <see cref="Settings"/>. A value that cannot be used is reported once (key, value, what is accepted) and its
/// default used. The settings screen writes them to settings.json; the window host and the HUD read them.
/// </summary>
public static class GameSettings
{
    public const string Volume = AudioSystem.VolumeSetting;
    public const string MusicVolume = AudioSystem.MusicVolumeSetting;
    public const string EffectsVolume = AudioSystem.EffectsVolumeSetting;
    public const string WindowMode = "Window:Mode";
    public const string AntiAliasing = "Window:AA";
    /// <summary>The older switch: 0 turns edge smoothing off when <see cref="AntiAliasing"/> is not set.</summary>
    public const string LegacyMsaa = "Window:Msaa";
    public const string Fps = "Window:FPS";
    public const string WindowWidth = "Window:Width";
    public const string WindowHeight = "Window:Height";
    public const string WindowX = "Window:X";
    public const string WindowY = "Window:Y";
    public const string HandleSize = "Game:HandleSize";
    public const string ColourAssist = "Game:ColourAssist";

    public const string Windowed = "windowed", Borderless = "borderless";
    public const string Msaa = "msaa", Fxaa = "fxaa", Off = "off", On = "on";
    public const string Normal = "normal", Large = "large";

    public static readonly string[] WindowModes = [Windowed, Borderless];
    public static readonly string[] AntiAliasings = [Msaa, Fxaa, Off];
    public static readonly string[] HandleSizes = [Normal, Large];
    public static readonly string[] Switch = [Off, On];
    /// <summary>The frame-rate caps the settings screen offers; 0 is no cap.</summary>
    public static readonly int[] FpsChoices = [30, 60, 120, 144, 0];

    public const float DefaultFps = 60f;
    public const int MaxFps = 1000;
    /// <summary>A remembered window outside this size is refused.</summary>
    public const int MinWindowSide = 16, MaxWindowSide = 8192;
    /// <summary>How far off the origin a remembered window position may lie (several monitors).</summary>
    public const int MaxWindowOffset = 32768;

    static Settings S => Settings.Current;

    public static float MasterVolume => S.GetNumber(Volume, AudioSystem.DefaultVolume, 0f, 1f);
    public static float Music => S.GetNumber(MusicVolume, 1f, 0f, 1f);
    public static float Effects => S.GetNumber(EffectsVolume, 1f, 0f, 1f);

    public static bool BorderlessWindow => S.GetChoice(WindowMode, Windowed, WindowModes) == Borderless;

    /// <summary>msaa (the default), fxaa or off; without a choice, the older "Window:Msaa" = 0 means off.</summary>
    public static string EdgeSmoothing
    {
        get
        {
            if (S.Get(AntiAliasing, "").Length > 0) return S.GetChoice(AntiAliasing, Msaa, AntiAliasings);
            return S.GetNumber(LegacyMsaa, 1f, 0f, 16f) == 0f ? Off : Msaa;
        }
    }

    /// <summary>Frames per second the window aims at; 0 runs unthrottled.</summary>
    public static float FrameRateCap => S.GetNumber(Fps, DefaultFps, 0f, MaxFps, whole: true);

    /// <summary>The handles drawn and grabbed at a larger size.</summary>
    public static bool LargeHandles => S.GetChoice(HandleSize, Normal, HandleSizes) == Large;

    /// <summary>The colour-assist palette is chosen.</summary>
    public static bool ColourAssistOn => S.GetChoice(ColourAssist, Off, Switch) == On;

    /// <summary>The remembered window size, when both sides are kept and usable.</summary>
    public static (int Width, int Height)? RememberedSize
    {
        get
        {
            float w = S.GetNumber(WindowWidth, float.NaN, MinWindowSide, MaxWindowSide, whole: true);
            float h = S.GetNumber(WindowHeight, float.NaN, MinWindowSide, MaxWindowSide, whole: true);
            return float.IsNaN(w) || float.IsNaN(h) ? null : ((int)w, (int)h);
        }
    }

    /// <summary>The remembered window position, when both coordinates are kept and usable.</summary>
    public static (int X, int Y)? RememberedPosition
    {
        get
        {
            if (S.Get(WindowX, "").Length == 0 || S.Get(WindowY, "").Length == 0) return null;
            const float none = float.NaN;
            float x = S.GetNumber(WindowX, none, -MaxWindowOffset, MaxWindowOffset, whole: true);
            float y = S.GetNumber(WindowY, none, -MaxWindowOffset, MaxWindowOffset, whole: true);
            return float.IsNaN(x) || float.IsNaN(y) ? null : ((int)x, (int)y);
        }
    }

    /// <summary>The sections of the player's settings, and every key the game reads in them.</summary>
    public static readonly string[] Sections = ["Audio", "Window", "Game"];
    public static readonly string[] Keys =
    [
        Volume, MusicVolume, EffectsVolume, WindowMode, AntiAliasing, LegacyMsaa, Fps, WindowWidth, WindowHeight, WindowX, WindowY,
        "Window:FixedClock", "Window:CacheStill", HandleSize, ColourAssist, "Game:EditTools",
    ];

    /// <summary>
    /// Reads every setting once, so a value that cannot be used is reported at start-up, not when first needed; a key
    /// of these sections that the game does not know (misspelt) is reported too.
    /// </summary>
    public static void CheckAll()
    {
        S.ReportUnknown(Sections, Keys);
        _ = MasterVolume;
        _ = Music;
        _ = Effects;
        _ = BorderlessWindow;
        _ = EdgeSmoothing;
        _ = FrameRateCap;
        _ = LargeHandles;
        _ = ColourAssistOn;
        _ = RememberedSize;
        _ = RememberedPosition;
    }
}
