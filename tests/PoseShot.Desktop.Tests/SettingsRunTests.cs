/*
 * Runs the headless child with an unusable volume in settings.json and, in two of the three cases,
 * another in the environment or on the command line. The run must still exit 0 and print one
 * warning naming the key, the source that won and the default of 0.8.
 */
namespace PoseShot.Desktop.Tests;

/// <summary>The player's settings.json as the real binary reads it, under the environment and <c>--set</c>.</summary>
public class SettingsRunTests
{
    [Theory]
    [InlineData(null, null, "'loud' (from ")]
    [InlineData("nonsense", null, "'nonsense' (from POSESHOT_AUDIO__VOLUME)")]
    [InlineData(null, "Audio:Volume=2", "'2' (from the command line)")]
    public void AVolumeThatCannotBeUsed_GivesOneWarningNamingItsKey_AndTheRunPlays(string? env, string? set, string named)
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        Directory.CreateDirectory(data);
        // The file holds 'loud' in every case, so a warning that quotes 'nonsense' or '2' shows
        // the override replaced it.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{"Audio": {"Volume": "loud"}}""");
        var vars = env is null ? null : new Dictionary<string, string> { ["POSESHOT_AUDIO__VOLUME"] = env };
        string[] args = set is null
            ? ["--headless", "--frames", "30", "--data-dir", data]
            : ["--headless", "--frames", "30", "--data-dir", data, "--set", set];
        var r = PoseshotProcess.Run(tmp.Path, null, vars, args);
        Assert.True(r.ExitCode == 0, r.ToString());
        var warning = Assert.Single(r.ErrLines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Contains("Audio:Volume", warning);
        Assert.Contains(named, warning);
        Assert.Contains("default 0.8", warning);
    }
}
