/*
 * Checks how the play command turns its arguments into HostOptions, without starting the game.
 * Parse builds the real command around a handler that only keeps the options it receives, and
 * AssertOptions compares them with expected values whose defaults are those of a bare command
 * line. A test therefore names just the options it changes, and an option that disturbs another
 * one shows up.
 */
using PoseShot.Desktop.Commands;
using PoseShot.Desktop.Hosting;

namespace PoseShot.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Gives either the bound options with no errors, or null with the parser's messages; a line
    /// with errors is never invoked.
    /// </summary>
    static (HostOptions? Bound, IReadOnlyList<string> Errors) Parse(params string[] args)
    {
        HostOptions? bound = null;
        var root = new PlayCommand().Build(o => { bound = o; return 0; });
        var result = root.Parse(args);
        if (result.Errors.Count > 0) return (null, result.Errors.Select(e => e.Message).ToList());
        // The handler returns 0, so another exit code means that the command failed around it.
        Assert.Equal(0, result.Invoke());
        return (bound, []);
    }

    /// <summary>Every field of the options, spelt out, so a wrong default in the parser or in the record shows.</summary>
    static void AssertOptions(HostOptions? o, bool headless = false, int? frames = null, int width = 540, int height = 960,
        bool sizeGiven = false, string? dataDir = null, string? screenshot = null, string? scene = null, bool debugPhysics = false,
        int? stage = null, bool autoplay = false, string ads = "normal", bool editTools = false)
    {
        Assert.NotNull(o);
        Assert.Equal(
            (headless, frames, width, height, sizeGiven, dataDir, screenshot, scene, debugPhysics, stage, autoplay, ads, editTools),
            (o.Headless, o.Frames, o.Size.Width, o.Size.Height, o.SizeGiven, o.DataDir, o.Screenshot, o.Scene, o.DebugPhysics,
                o.Stage, o.Autoplay, o.Ads, o.EditTools));
        // Settings are checked apart and must be empty, so a test that passes --set has to compare
        // them itself.
        Assert.Empty(o.Settings);
    }

    [Fact]
    public void NoOptions_PlaysInA540x960WindowWithTheDefaultFolderAndScene()
    {
        var (o, errors) = Parse();
        Assert.Empty(errors);
        AssertOptions(o);
    }

    [Fact]
    public void EveryOption_ReachesTheHostOptions()
    {
        var (o, errors) = Parse("--headless", "--frames", "300", "--size", "1080x1920", "--data-dir", "/tmp/d",
            "--screenshot", "out.png", "--scene", "Demo", "--debug-physics");
        Assert.Empty(errors);
        // The sizeGiven flag is true only because --size was passed; the default 540x960 leaves it
        // false.
        AssertOptions(o, headless: true, frames: 300, width: 1080, height: 1920, sizeGiven: true, dataDir: "/tmp/d",
            screenshot: "out.png", scene: "Demo", debugPhysics: true);

        (o, errors) = Parse("--stage", "4", "--autoplay", "--ads", "never-ready", "--edit-tools");
        Assert.Empty(errors);
        AssertOptions(o, stage: 4, autoplay: true, ads: "never-ready", editTools: true);
    }

    [Fact]
    public void RepeatedSettings_ReachTheHostOptionsInOrder()
    {
        var (o, errors) = Parse("--set", "Audio:Volume=0.5", "--set", "Window:Mode=borderless");
        Assert.Empty(errors);
        // The order is compared too, and each setting arrives as its whole KEY=VALUE text, not yet
        // split.
        Assert.Equal(["Audio:Volume=0.5", "Window:Mode=borderless"], o!.Settings);
    }

    /// <summary>
    /// The last column is text that one of the errors must contain. It is usually the option or the
    /// expected form, but for "ten" it is the value itself. The sizes cover a missing height, a
    /// zero, a negative and a too large side; zero frames are refused as well.
    /// </summary>
    [Theory]
    [InlineData("--set", "Audio:Volume", "KEY=VALUE")]
    [InlineData("--set", "=0.5", "KEY=VALUE")]
    [InlineData("--size", "540", "--size")]
    [InlineData("--size", "540x", "--size")]
    [InlineData("--size", "0x960", "--size")]
    [InlineData("--size", "540x99999", "--size")]
    [InlineData("--size", "-540x960", "--size")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "ten", "ten")]
    public void BadValues_AreRefusedNamingTheOption(string option, string value, string named)
    {
        var (o, errors) = Parse(option, value);
        Assert.Null(o);
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
    }
}
