using System.Globalization;
using PoseShot.Platform;

namespace PoseShot;

/// <summary>The progression events of the stage funnel: which loop and stage a player started, cleared or failed.</summary>
public static class AnalyticsManager
{
    public static string PlayCountEventText(int num) => string.Format(CultureInfo.InvariantCulture, "Play_{0:D2}", num);

    public static string PlayStageEventText(int num) => string.Format(CultureInfo.InvariantCulture, "Stage_{0:D2}", num);

    /// <summary>Called at every creation of the main scene; the SDK accepts repeats.</summary>
    public static void InitializeAnalytics() => AnalyticsSdk.Initialize();

    public static void SendStageStartEvent(int playNum, int stageNum) => Send(ProgressionStatus.Start, playNum, stageNum);

    public static void SendStageClearEvent(int playNum, int stageNum) => Send(ProgressionStatus.Complete, playNum, stageNum);

    public static void SendStageFailEvent(int playNum, int stageNum) => Send(ProgressionStatus.Fail, playNum, stageNum);

    static void Send(ProgressionStatus status, int playNum, int stageNum) =>
        AnalyticsSdk.AddProgressionEvent(status, PlayCountEventText(playNum), PlayStageEventText(stageNum));
}
