using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game;

/// <summary>
/// The shared state of the current attempt, kept across reloads of the main scene for the whole run.
/// Filled with its initial values the first time any field is used. <see cref="ww"/> follows the screen, so a
/// resized window rescales the layout and the grab radius with it.
/// </summary>
public static class GameStatus
{
    public static bool isFirst;
    public static int stage;
    public static bool isShowGuide;
    /// <summary>The screen width over the 1080-pixel reference width.</summary>
    public static float ww => (World.Current?.Screen.Width ?? 1080) / 1080.0f;
    public static bool isShot;
    public static bool isStart;
    public static bool isCtrl;
    public static bool isFailed;
    public static bool isTimeToFailed;
    public static float wait;
    public static float gauge;
    public static bool[] isReverseHead = null!;
    public static float[] groundHeight = null!;
    public static bool[] isPictgram = null!;
    public static float[] startWait = null!;
    public static Vec3[] camPos = null!;
    public static Vec3[] camRot = null!;
    public static Vec3[] opDemoPos = null!;
    public static Vec3[] opDemoRot = null!;
    public static SceneNode? mob;

    static GameStatus() => Reset();

    /// <summary>Back to the values of a fresh run (a new run in the same process: tests and the stage validator).</summary>
    public static void Reset()
    {
        isFirst = true;
        stage = 2;
        isShowGuide = false;
        isShot = false;
        isStart = false;
        isCtrl = false;
        isFailed = false;
        isTimeToFailed = true;
        wait = 0f;
        gauge = 0f;
        isReverseHead = [false, false, true];
        groundHeight = [0.2f, 0.2f, -0.5f];
        isPictgram = [false, false, true];
        startWait = [1.0f, 1.0f, 3.0f];
        camPos = [new Vec3(0.95f, 3.35f, -5.45f), new Vec3(0.0f, 0.748f, -4.339f)];
        camRot = [new Vec3(20.066f, 0, 0), new Vec3(0, 0, 0)];
        opDemoPos = [new Vec3(0, 0, 0), new Vec3(80.0f, -6.88f, -227.9f)];
        opDemoRot = [new Vec3(0, 0, 0), new Vec3(0, 90.0f, 0)];
        mob = null;
    }
}
