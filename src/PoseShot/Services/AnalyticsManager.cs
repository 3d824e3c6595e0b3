using System.Globalization;
using PoseShot.Platform.Sdk;

namespace PoseShot.Game.Services;

/// <summary>The progression events of the stage funnel: which loop and stage a player started, cleared or failed.</summary>
public static class AnalyticsManager
{
    // The texts of the numbers sent so far are kept, so an event allocates only for a number not sent before: the
    // start of an attempt makes them on its load frame and its verdict sends without allocating, however many
    // loops a player has played. Past MaxKeptNumber nothing is kept.
    const int MaxKeptNumber = 1 << 16;
    static string?[] s_playTexts = new string?[100], s_stageTexts = new string?[100];

    public static string PlayCountEventText(int num) => Text(ref s_playTexts, "Play_{0:D2}", num);

    public static string PlayStageEventText(int num) => Text(ref s_stageTexts, "Stage_{0:D2}", num);

    static string Text(ref string?[] cache, string format, int num)
    {
        if (num < 0 || num > MaxKeptNumber) return string.Format(CultureInfo.InvariantCulture, format, num);
        if (num >= cache.Length) Array.Resize(ref cache, Math.Min(MaxKeptNumber + 1, Math.Max(num + 1, cache.Length * 2)));
        return cache[num] ??= string.Format(CultureInfo.InvariantCulture, format, num);
    }

    /// <summary>Called at every creation of the main scene; the SDK accepts repeats.</summary>
    public static void InitializeAnalytics() => AnalyticsSdk.Initialize();

    public static void SendStageStartEvent(int playNum, int stageNum) => Send(ProgressionStatus.Start, playNum, stageNum);

    public static void SendStageClearEvent(int playNum, int stageNum) => Send(ProgressionStatus.Complete, playNum, stageNum);

    public static void SendStageFailEvent(int playNum, int stageNum) => Send(ProgressionStatus.Fail, playNum, stageNum);

    static void Send(ProgressionStatus status, int playNum, int stageNum) =>
        AnalyticsSdk.AddProgressionEvent(status, PlayCountEventText(playNum), PlayStageEventText(stageNum));
}
