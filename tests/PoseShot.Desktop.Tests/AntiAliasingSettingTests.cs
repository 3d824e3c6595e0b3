using PoseShot.Desktop.Rendering;

namespace PoseShot.Desktop.Tests;

public class AntiAliasingSettingTests
{
    [Theory]
    [InlineData("", 1f, AntiAliasing.Msaa)]
    [InlineData("msaa", 0f, AntiAliasing.Msaa)]
    [InlineData(" FXAA ", 1f, AntiAliasing.Fxaa)]
    [InlineData("off", 1f, AntiAliasing.Off)]
    [InlineData("none", 1f, AntiAliasing.Off)]
    [InlineData("", 0f, AntiAliasing.Off)]       // the older switch still turns it off
    [InlineData("sharp", 1f, AntiAliasing.Msaa)] // an unknown word keeps the default look
    public void The_setting_picks_the_smoothing(string text, float legacyMsaa, AntiAliasing expected) =>
        Assert.Equal(expected, AntiAliasingSetting.Parse(text, legacyMsaa));
}
