/*
 * Defines the game's command line and turns one parse of it into a HostOptions record. Build
 * registers the option fields on a root command, whose action calls Bind and passes the record to
 * the caller's delegate. Bind looks values up by those same option objects, so an option has an
 * effect only if it is both registered and read. The custom parsers run while the line is parsed
 * and report bad input through AddError, in which case the library prints the errors instead of
 * running the action.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using PoseShot.Desktop.Hosting;

namespace PoseShot.Desktop.Commands;

/// <summary>
/// The root <c>poseshot</c> command: plays the game. Each option is a field, added to the command in
/// <see cref="Build"/> and read into <see cref="HostOptions"/> in <see cref="Bind"/>.
/// </summary>
public sealed class PlayCommand
{
    public readonly Option<bool> Headless = new("--headless") { Description = "No window; a fixed 60 Hz clock" };

    /// <summary>
    /// Nullable so that leaving the option out gives null, which stays distinct from any number; 0
    /// is refused by the minimum of 1.
    /// </summary>
    public readonly Option<int?> Frames = new("--frames")
    {
        Description = "Stop after N frames and exit 0",
        HelpName = "N",
        CustomParser = r => ParseWholeNumber(r, "--frames", "a whole number of frames, at least 1", min: 1),
    };

    /// <summary>
    /// The factory supplies a size when the option is absent, so Bind gets a usable value either
    /// way and has to ask the parse result whether it was typed.
    /// </summary>
    public readonly Option<ScreenSize> Size = new("--size")
    {
        Description = "The window's starting size in pixels; the game keeps a 9:16 play area inside it",
        HelpName = "WxH",
        DefaultValueFactory = _ => ScreenSize.Default,
        CustomParser = ParseSize,
    };

    public readonly Option<string?> DataDir = new("--data-dir") { Description = "The persistent data folder", HelpName = "DIR" };

    public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame as PNG (window mode)", HelpName = "FILE" };

    public readonly Option<string?> Scene = new("--scene") { Description = "Start another scene (an authoring tool)", HelpName = "NAME" };

    public readonly Option<bool> DebugPhysics = new("--debug-physics") { Description = "Draw collider outlines" };

    /// <summary>
    /// Stage 0 is a valid index, so only null can mean that no stage was asked for.
    /// </summary>
    public readonly Option<int?> Stage = new("--stage")
    {
        Description = "Stage index of the first attempt (overrides the main scene's _stageID)",
        HelpName = "N",
        CustomParser = r => ParseWholeNumber(r, "--stage", "a stage index, 0 or more", min: 0),
    };

    public readonly Option<bool> Autoplay = new("--autoplay")
    {
        Description = "A bot plays through the real pointer input: drags each handle onto its marker, shoots, taps on, closes ads",
    };

    public readonly Option<string> Ads = new("--ads")
    {
        Description = "House-ad network behaviour",
        HelpName = "MODE",
        DefaultValueFactory = _ => "normal",
    };

    public readonly Option<bool> EditTools = new("--edit-tools") { Description = "Show the goal-pose edit tools in the game" };

    /// <summary>
    /// Each --set takes one value: "--set A=1 --set B=2" hands ParseSettings two tokens, while in
    /// "--set A=1 B=2" the second is not taken as a setting.
    /// </summary>
    public readonly Option<string[]> Set = new("--set")
    {
        Description = "A setting for this run, over settings.json and the environment, such as --set Audio:Volume=0.5 (repeatable)",
        HelpName = "KEY=VALUE",
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParseSettings,
    };

    /// <summary>The root command; its action hands the bound options to <paramref name="run"/> and returns its exit code.</summary>
    public RootCommand Build(Func<HostOptions, int> run)
    {
        var root = new RootCommand("PoseShot: a 3D posing game. Plays in a window unless --headless is given.");
        root.Options.Add(Headless);
        root.Options.Add(Frames);
        root.Options.Add(Size);
        root.Options.Add(DataDir);
        root.Options.Add(Screenshot);
        root.Options.Add(Scene);
        root.Options.Add(DebugPhysics);
        root.Options.Add(Stage);
        root.Options.Add(Autoplay);
        // Any other word becomes a parse error; the default, "normal", has to stay in this list
        // and match the fallback in Bind.
        Ads.AcceptOnlyFromAmong("normal", "fail-load", "fail-display", "never-ready");
        root.Options.Add(Ads);
        root.Options.Add(EditTools);
        root.Options.Add(Set);
        root.SetAction(parse => run(Bind(parse)));
        return root;
    }

    /// <summary>
    /// SizeGiven is true only when --size was typed: a size from the default factory also has a
    /// result, but an implicit one. Typing the default size therefore still counts as given.
    /// </summary>
    public HostOptions Bind(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        Size = r.GetValue(Size),
        SizeGiven = r.GetResult(Size) is { Implicit: false },
        DataDir = r.GetValue(DataDir),
        Screenshot = r.GetValue(Screenshot),
        Scene = r.GetValue(Scene),
        DebugPhysics = r.GetValue(DebugPhysics),
        Stage = r.GetValue(Stage),
        Autoplay = r.GetValue(Autoplay),
        Ads = r.GetValue(Ads) ?? "normal",
        EditTools = r.GetValue(EditTools),
        // The shared empty list when none is given: options compare equal as records.
        Settings = r.GetValue(Set) is { Length: > 0 } set ? set : Array.Empty<string>(),
    };

    /// <summary>
    /// Receives the tokens of all --set uses together, in the order typed; one bad entry rejects
    /// the whole set.
    /// </summary>
    static string[] ParseSettings(ArgumentResult r)
    {
        var values = new string[r.Tokens.Count];
        for (int i = 0; i < values.Length; i++)
        {
            string text = r.Tokens[i].Value;
            int eq = text.IndexOf('=');
            // Catches a missing '=' (-1), a leading one (0) and a blank key such as " =5". Only
            // the first '=' counts, so "A=b=c" and the empty value in "A=" pass.
            if (eq <= 0 || text.AsSpan(0, eq).Trim().IsEmpty)
            {
                r.AddError($"--set expects KEY=VALUE, such as Audio:Volume=0.5 (got '{text}')");
                return [];
            }
            // Kept whole and untrimmed, with key and value still joined.
            values[i] = text;
        }
        return values;
    }


    static int? ParseWholeNumber(ArgumentResult r, string option, string expected, int min)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // NumberStyles.None admits digits only, so "-1", "+5", " 7" and "1,000" fail, as does a
        // number above int.MaxValue; all of them end in the same error as one below min.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        r.AddError($"{option} expects {expected} (got '{text}')");
        return null;
    }

    internal static ScreenSize ParseSize(ArgumentResult r)
    {
        // Reading a missing token as empty text avoids an index error and lets the message below
        // report it.
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (ScreenSize.TryParse(text, out var size)) return size;
        r.AddError($"--size expects WIDTHxHEIGHT in pixels from {ScreenSize.Min} to {ScreenSize.Max}, such as 540x960 (got '{text}')");
        // Only fills the return value; the error just added keeps the action from running with it.
        return default;
    }
}
