using System.Globalization;
using PoseShot.Platform.Sdk;

namespace PoseShot.Game.Services;

/// <summary>The progression events of the stage funnel: which loop and stage a player started, cleared or failed.</summary>
public static class AnalyticsManager
{
    // The texts of the first hundred numbers are made once, so sending an event allocates nothing.
    static readonly string?[] s_playTexts = new string?[100], s_stageTexts = new string?[100];

    public static string PlayCountEventText(int num) => Text(s_playTexts, "Play_{0:D2}", num);

    public static string PlayStageEventText(int num) => Text(s_stageTexts, "Stage_{0:D2}", num);

    static string Text(string?[] cache, string format, int num)
    {
        if ((uint)num >= (uint)cache.Length) return string.Format(CultureInfo.InvariantCulture, format, num);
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
