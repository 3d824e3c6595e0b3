/*
 * Runs the built program as a child process and checks its exit code and output for headless runs,
 * the version option, an unusable display and scenes that fail to load. Each test makes its own
 * temporary folder, uses it as the child's working directory and judges the ProcessResult returned
 * once the child has exited. Exit code 0 means success, 1 a scene that cannot load and 2 no usable
 * display.
 */
namespace PoseShot.Desktop.Tests;

/// <summary>The real binary run as a player or CI would run it, without a window.</summary>
public class RunTests
{
    [Fact]
    public void Headless300Frames_ExitsZeroAndWritesTheLogInTheDataFolder()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        var r = PoseshotProcess.Run(tmp.Path, display: null, "--headless", "--frames", "300", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Run returns only after the child has exited, so the log is complete here; a missing file
        // makes the read throw, which also fails the test.
        string log = File.ReadAllText(Path.Combine(data, "logs", "poseshot.log"));
        Assert.Contains("stopped after 300 frames", log);
    }

    [Fact]
    public void Version_PrintsTheVersionAndTheCommitItWasBuiltFrom()
    {
        using var tmp = new TempFolder();
        var r = PoseshotProcess.Run(tmp.Path, display: null, "--version");
        Assert.True(r.ExitCode == 0, r.ToString());
        // The output is trimmed of its line end, then must match as a whole: 1.2.3+0a1b2c3 passes,
        // while a missing commit or an upper-case hex digit fails.
        Assert.Matches(@"^\d+\.\d+\.\d+\+[0-9a-f]{7,40}$", r.StdOut.Trim());
        Assert.False(Directory.Exists(tmp.Combine("PoseShot")), "the version option must not start the game");
    }

    [Theory]
    [InlineData(null, "the DISPLAY environment variable is not set")]
    [InlineData(":977", "cannot open X display ':977'")]
    public void WithoutAUsableDisplay_OneLineSaysHowToRunAndTheExitCodeIsTwo(string? display, string why)
    {
        using var tmp = new TempFolder();
        var r = PoseshotProcess.Run(tmp.Path, display, "--frames", "5", "--data-dir", tmp.Combine("data"));
        Assert.True(r.ExitCode == 2, r.ToString());
        // Without a predicate, Single demands that this is the only non-blank line on stderr, so
        // an extra warning fails the test as well.
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(why, line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run -a -s \"-screen 0 1280x2048x24\"", line);
    }

    /// <summary>
    /// Each row holds the scene name, its JSON (null writes no file) and the fragments that must
    /// all appear in the one error line.
    /// </summary>
    public static TheoryData<string, string?, string[]> SceneFaults => new()
    {
        {
            "Broken", """{ "nodes": [ { "name": "A", "components": [ { "type": "NoSuchComponent" } ] } ] }""",
            ["Broken.scene.json", "$.nodes[0].components[0].type", "unknown type 'NoSuchComponent'"]
        },
        {
            "BadField", """{ "nodes": [ { "name": "A", "components": [ { "type": "Camera", "fields": { "fieldOfVision": 40 } } ] } ] }""",
            ["BadField.scene.json", "$.nodes[0].components[0].fields.fieldOfVision", "unknown field 'fieldOfVision' on Camera"]
        },
        {
            "NotJson", """{ "nodes": [ """,
            ["NotJson.scene.json", "$", "invalid JSON"]
        },
        {
            "NoSuchScene", null,
            ["no scene named 'NoSuchScene'", "Demo"]
        },
    };

    [Theory]
    [MemberData(nameof(SceneFaults))]
    public void ASceneThatCannotLoad_StopsWithOneLineNamingFilePathAndFault(string scene, string? json, string[] named)
    {
        using var tmp = new TempFolder();
        if (json is not null) tmp.WriteScene(scene, json);
        var r = PoseshotProcess.Run(tmp.Path, display: null, "--headless", "--frames", "5", "--scene", scene, "--data-dir", tmp.Combine("data"));
        Assert.True(r.ExitCode == 1, r.ToString());
        var error = Assert.Single(r.ErrLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        foreach (var n in named) Assert.Contains(n, error);
        // ErrLines trims each line, so an indented stack frame starts with "at " here and is
        // caught.
        Assert.DoesNotContain(r.ErrLines, l => l.StartsWith("at ", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", r.StdErr);
    }
}
