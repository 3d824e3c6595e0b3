using PoseShot.Desktop.Commands;
using PoseShot.Desktop.Hosting;

namespace PoseShot.Desktop.Tests;

public class CommandLineTests
{
    static (HostOptions? Bound, IReadOnlyList<string> Errors) Parse(params string[] args)
    {
        HostOptions? bound = null;
        var root = new PlayCommand().Build(o => { bound = o; return 0; });
        var result = root.Parse(args);
        if (result.Errors.Count > 0) return (null, result.Errors.Select(e => e.Message).ToList());
        Assert.Equal(0, result.Invoke());
        return (bound, []);
    }

    [Fact]
    public void NoOptions_PlaysInA540x960WindowWithTheDefaultFolderAndScene()
    {
        var (o, errors) = Parse();
        Assert.Empty(errors);
        Assert.Equal(new HostOptions(), o);
        Assert.Equal(new ScreenSize(540, 960), o!.Size);
    }

    [Fact]
    public void EveryOption_ReachesTheHostOptions()
    {
        var (o, errors) = Parse("--headless", "--frames", "300", "--size", "1080x1920", "--data-dir", "/tmp/d",
            "--screenshot", "out.png", "--scene", "Demo", "--debug-physics");
        Assert.Empty(errors);
        Assert.Equal(new HostOptions
        {
            Headless = true, Frames = 300, Size = new ScreenSize(1080, 1920), SizeGiven = true, DataDir = "/tmp/d",
            Screenshot = "out.png", Scene = "Demo", DebugPhysics = true,
        }, o);
    }

    [Fact]
    public void RepeatedSettings_ReachTheHostOptionsInOrder()
    {
        var (o, errors) = Parse("--set", "Audio:Volume=0.5", "--set", "Window:Mode=borderless");
        Assert.Empty(errors);
        Assert.Equal(["Audio:Volume=0.5", "Window:Mode=borderless"], o!.Settings);
    }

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
