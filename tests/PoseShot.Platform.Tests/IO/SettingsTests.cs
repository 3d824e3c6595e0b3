/*
 * Runs the settings against a JSON file in a temporary folder, mostly by building them with Make,
 * reading values and inspecting what reached a memory log. A save is written behind the caller, so
 * tests that look at the file, or build a second Settings to act as the next run, call
 * FileWriter.Flush first.
 */
using PoseShot.Platform.IO;

namespace PoseShot.Platform.Tests.IO;

/// <summary>
/// The settings' layers (file, environment, command line, the world's own), the typed reads that report a value
/// they cannot use once and fall back to the default, and the file the player's choices are saved in.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("poseshot-settings-").FullName;
    string FilePath => Path.Combine(_folder, Settings.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null json leaves the file as it is, which is how a test reads back what an earlier
    /// instance saved. The environment layer is off so that variables on the machine can't change a
    /// result. Without a sink no logger is set, and reports have nowhere to go yet.
    /// </summary>
    Settings Make(string? json, string[]? commandLine = null, MemoryLogSink? sink = null)
    {
        if (json is not null) File.WriteAllText(FilePath, json);
        var s = new Settings(null, FilePath, commandLine, environment: false);
        if (sink is not null) s.Logger = new Logger(sink);
        return s;
    }

    [Theory]
    [InlineData("""{"Audio": {"Volume": "loud"}}""", "'loud'", "a number from 0 to 1")]
    [InlineData("""{"Audio": {"Volume": 1.5}}""", "'1.5'", "a number from 0 to 1")]
    [InlineData("""{"Audio": {"Volume": "NaN"}}""", "'NaN'", "a number from 0 to 1")]
    public void ANumberThatCannotBeUsed_IsReportedOnceWithKeyValueAndRange_AndTheDefaultUsed(string json, string value, string accepted)
    {
        var sink = new MemoryLogSink();
        var s = Make(json, sink: sink);
        // The three inputs fail in different ways: not a number, above the range, and NaN, which
        // parses as a float but compares false with both bounds. Reading three times shows that
        // the default comes back each time while the report is made once.
        for (int i = 0; i < 3; i++) Assert.Equal(0.8f, s.GetNumber("Audio:Volume", 0.8f, 0f, 1f));
        var line = Assert.Single(sink.Lines).Message;
        Assert.Contains("Audio:Volume", line);
        Assert.Contains(value, line);
        Assert.Contains(accepted, line);
        Assert.Contains("default 0.8", line);
        Assert.Contains(FilePath, line);
    }

    [Fact]
    public void AChoiceIsMatchedWithoutRegardToCase_AndAnUnknownOneReportedWithTheChoices()
    {
        var sink = new MemoryLogSink();
        var s = Make("""{"Window": {"AA": "FXAA", "Mode": "tiny"}}""", sink: sink);
        string[] aa = ["msaa", "fxaa", "off"], modes = ["windowed", "borderless"];
        // The file says "FXAA" under "AA" and the key is asked for in lower case; the result has
        // the spelling of the choices list, so callers can compare it directly.
        Assert.Equal("fxaa", s.GetChoice("window:aa", "msaa", aa));
        Assert.Equal("windowed", s.GetChoice("Window:Mode", "windowed", modes));
        Assert.Equal("windowed", s.GetChoice("Window:Mode", "windowed", modes));
        var line = Assert.Single(sink.Lines).Message;
        Assert.Contains("Window:Mode: 'tiny'", line);
        Assert.Contains("one of windowed, borderless", line);
    }

    [Fact]
    public void TheCommandLineOverridesTheFile_AndTheWorldsOwnValueOverridesBoth()
    {
        var s = Make("""{"Audio": {"Volume": 0.3, "MusicVolume": 0.2}}""", ["Audio:Volume=0.6"]);
        Assert.Equal(0.6f, s.GetNumber("Audio:Volume", 0.8f, 0f, 1f));
        Assert.Equal(0.2f, s.GetNumber("Audio:MusicVolume", 1f, 0f, 1f));
        // True here, where the command line supplied the value; the key is matched without regard
        // to case.
        Assert.True(s.SetOutside("audio:volume"));
        s.Set("Audio:Volume", "0.1");
        Assert.Equal(0.1f, s.GetNumber("Audio:Volume", 0.8f, 0f, 1f));
    }

    [Fact]
    public void ASavedChoice_IsUsedAtOnce_AndIsInTheFileTheNextRunReads()
    {
        var s = Make("""{"Game": {"HandleSize": "large"}}""");
        int version = s.Version;
        s.Save("Audio:EffectsVolume", "0.4");
        // The version grows with a save, so code that remembers the last one it saw can tell that
        // values changed.
        Assert.True(s.Version > version);
        Assert.Equal(0.4f, s.GetNumber("Audio:EffectsVolume", 1f, 0f, 1f));
        FileWriter.Flush();
        var next = Make(null);
        Assert.Equal(0.4f, next.GetNumber("Audio:EffectsVolume", 1f, 0f, 1f));
        // A save must keep the file's other sections, not write only the key that changed.
        Assert.Equal("large", next.Get("Game:HandleSize", "normal"));
        Assert.Contains("\"EffectsVolume\": 0.4", File.ReadAllText(FilePath));
        // Neither a .tmp file nor a dot file may remain beside the settings once the write is
        // done.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_folder, ".*")));
    }

    /// <summary>
    /// The second case is valid JSON, but its root is an array and so can't hold sections.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void ADamagedFile_IsReportedAndLeft_ThenMovedAsideByTheNextSave(string json)
    {
        var sink = new MemoryLogSink();
        var s = Make(json, sink: sink);
        Assert.Equal(0.8f, s.GetNumber("Audio:Volume", 0.8f, 0f, 1f));
        Assert.Contains(sink.Lines, l => l.Message.Contains("is not used") && l.Message.Contains(FilePath));
        // Reading alone leaves the damaged text in place. Only the save below moves it, so the
        // player's content survives under the new name.
        Assert.Equal(json, File.ReadAllText(FilePath));
        s.Save("Audio:Volume", "0.5");
        FileWriter.Flush();
        var aside = Assert.Single(Directory.GetFiles(_folder, Settings.FileName + ".unreadable-*"));
        Assert.Equal(json, File.ReadAllText(aside));
        Assert.Equal(0.5f, Make(null).GetNumber("Audio:Volume", 0.8f, 0f, 1f));
    }

    [Fact]
    public void ReportsMadeBeforeTheSettingsHaveALog_GoToItWhenItIsSet()
    {
        var s = Make("""{"Window": {"FPS": "fast"}}""");
        // No logger is set yet, so the report about "fast" has to be held until the assignment
        // below.
        Assert.Equal(60f, s.GetNumber("Window:FPS", 60f, 0f, 1000f, whole: true));
        var sink = new MemoryLogSink();
        s.Logger = new Logger(sink);
        Assert.Contains("Window:FPS: 'fast'", Assert.Single(sink.Lines).Message);
    }

    [Fact]
    public void AKeyOfAKnownSectionThatIsNotKnown_IsReportedOnceWithTheKnownOnes_AndOtherSectionsAreLeftAlone()
    {
        var sink = new MemoryLogSink();
        var s = Make("""{"Audio": {"Volum": 0.5, "Volume": 0.4}, "Ads": {"Anything": 1}}""", sink: sink);
        string[] sections = ["Audio"], known = ["Audio:Volume", "Audio:MusicVolume"];
        s.ReportUnknown(sections, known);
        // The repeated call must add no second line for the same key.
        s.ReportUnknown(sections, known);
        var line = Assert.Single(sink.Lines).Message;
        // The space after "Volum" matters: without it the text would also match the known key
        // Audio:Volume.
        Assert.Contains("Audio:Volum ", line);
        Assert.Contains("Volume, MusicVolume", line);
    }
}
