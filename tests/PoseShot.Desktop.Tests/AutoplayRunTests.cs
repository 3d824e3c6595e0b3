/*
 * Runs the game as a separate process with the bot playing, then judges it by its exit code and
 * the files it leaves in a data folder. The analytics events show which stage was started and
 * completed, and the encrypted user record shows the loop count. Each test has its own temporary
 * folder, so no earlier run can supply the events it looks for.
 */
using System.Text;
using System.Text.Json;
using PoseShot.Game.Persistence;

namespace PoseShot.Desktop.Tests;

/// <summary>The bot plays the real game, headless, through the pointer alone.</summary>
public class AutoplayRunTests
{
    /// <summary>
    /// The record is a 32-bit length, the IV text of that many bytes, a second 32-bit length and
    /// the base64 cipher text. With a first length of 24, the second length is at byte 28 and the
    /// cipher text at byte 32.
    /// </summary>
    static string ReadUserRecord(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int l1 = BitConverter.ToInt32(bytes, 0);
        string iv = Encoding.UTF8.GetString(bytes, 4, l1);
        int l2 = BitConverter.ToInt32(bytes, 4 + l1);
        string base64 = Encoding.UTF8.GetString(bytes, 8 + l1, l2);
        return JsonDataManager.DecryptAesBase64(base64, iv);
    }

    [Fact]
    public void Headless_autoplay_clears_the_first_stage_and_counts_a_loop_with_a_one_stage_order()
    {
        using var tmp = new TempFolder();
        var order = tmp.Combine("Assets", "Resources", "Params");
        Directory.CreateDirectory(order);
        // With only one stage in the order, clearing it completes the order, so a loop can be
        // counted within the frame budget.
        File.WriteAllText(Path.Combine(order, "StageOrderList.json"), """{"_stageNameList":[{"stageName":"Stage1"}]}""");
        string data = tmp.Combine("data");

        var r = PoseshotProcess.Run(tmp.Path, display: null, "--headless", "--autoplay", "--frames", "3600", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.ToString());

        var events = File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => $"{e.GetProperty("status").GetString()} {e.GetProperty("progression01").GetString()} {e.GetProperty("progression02").GetString()}")
            .ToList();
        Assert.Contains("start Play_00 Stage_00", events);
        Assert.Contains("complete Play_00 Stage_00", events);

        var record = JsonDocument.Parse(ReadUserRecord(Path.Combine(data, "data", "userData"))).RootElement;
        // The bot keeps playing until the frames run out and may finish more than one loop, so
        // this is a lower bound.
        Assert.True(record.GetProperty("playNum").GetInt32() >= 1, record.ToString());
    }

    /// <summary>
    /// Both words must stand in the same line: a start of Stage_00 and the completion of another
    /// stage do not add up to a clear.
    /// </summary>
    static bool ClearedTheFirstStage(string data) =>
        File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl"))
            .Any(e => e.Contains("\"complete\"", StringComparison.Ordinal) && e.Contains("Stage_00", StringComparison.Ordinal));

    /// <summary>The bot's pointer is held to the play area, as a player's is: every shape must still be playable.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(768, 1024)]
    [InlineData(300, 500)]
    public void Headless_autoplay_clears_the_first_stage_at_any_window_shape(int w, int h)
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        var r = PoseshotProcess.Run(tmp.Path, display: null, "--headless", "--size", $"{w}x{h}", "--autoplay", "--frames", "900", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(ClearedTheFirstStage(data), r.ToString());
    }

    /// <summary>
    /// At no less than 1/60 s a frame, 700 frames give at least about 11.7 s of game time.
    /// </summary>
    [WindowFact]
    public void Window_autoplay_clears_the_first_stage_in_a_landscape_window()
    {
        using var tmp = new TempFolder();
        string data = tmp.Combine("data");
        // At 60 frames per second each frame is at least 1/60 s of game time, so the frame budget covers the stage.
        var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, new Dictionary<string, string> { ["POSESHOT_WINDOW__FPS"] = "60" },
            "--size", "960x540", "--autoplay", "--frames", "700", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(ClearedTheFirstStage(data), r.ToString());
    }
}
