/*
 * Checks the texts AnalyticsManager builds for its progression events and the JSON-lines file its
 * calls leave behind. Each test case gets a new instance of the class, whose constructor starts a
 * headless world on a fresh temporary folder. The static calls then write below that folder, and
 * the test reads the file back from there.
 */
using System.Globalization;
using System.Text.Json;
using PoseShot.Game.Services;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Sdk;

namespace PoseShot.Tests.Services;

[Collection("Serial")]
public sealed class AnalyticsManagerTests : IDisposable
{
    readonly string _dataDir = Directory.CreateTempSubdirectory("poseshot-analytics-").FullName;
    readonly HeadlessHost _host;

    public AnalyticsManagerTests() => _host = new HeadlessHost(new WorldOptions { DataFolder = _dataDir });

    public void Dispose()
    {
        // The world goes first, so its folder is deleted only after the host has been disposed.
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Two digits are a minimum width: 7 becomes Play_07, while 123 keeps its three digits.
    /// </summary>
    [Theory]
    [InlineData(0, "Play_00", "Stage_00")]
    [InlineData(7, "Play_07", "Stage_07")]
    [InlineData(9, "Play_09", "Stage_09")]
    [InlineData(10, "Play_10", "Stage_10")]
    [InlineData(123, "Play_123", "Stage_123")]
    public void Progression_texts_pad_to_two_digits(int num, string play, string stage)
    {
        Assert.Equal(play, AnalyticsManager.PlayCountEventText(num));
        Assert.Equal(stage, AnalyticsManager.PlayStageEventText(num));
    }

    [Fact]
    public void The_events_file_holds_exactly_the_events_sent_one_object_per_line()
    {
        AnalyticsManager.InitializeAnalytics();
        AnalyticsManager.SendStageStartEvent(0, 0);
        AnalyticsManager.SendStageFailEvent(0, 0);
        AnalyticsManager.InitializeAnalytics(); // every creation of the main scene initialises again
        AnalyticsManager.SendStageClearEvent(0, 0);
        AnalyticsManager.SendStageStartEvent(9, 10);

        // Flushed before reading, so that the four events sent above are in the file.
        FileWriter.Flush();
        var lines = File.ReadAllLines(Path.Combine(_dataDir, "analytics", "events.jsonl"));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Order counts, and the second initialisation adds no line. The first argument lands in
        // progression01 and the second in progression02, as 9 and 10 show.
        Assert.Equal(
            [("start", "Play_00", "Stage_00"), ("fail", "Play_00", "Stage_00"), ("complete", "Play_00", "Stage_00"), ("start", "Play_09", "Stage_10")],
            events.Select(e => (e.GetProperty("status").GetString(), e.GetProperty("progression01").GetString(), e.GetProperty("progression02").GetString())));
        foreach (var e in events)
        {
            Assert.Equal(["time", "session", "status", "progression01", "progression02"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal(AnalyticsSdk.SessionId, e.GetProperty("session").GetString());
            // The quoted Z matches as plain text, so no offset is applied and the digits compare
            // directly with UtcNow.
            var time = DateTime.ParseExact(e.GetProperty("time").GetString()!, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            Assert.InRange(time, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        }
    }
}
