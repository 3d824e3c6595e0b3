using System.Globalization;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.PoseData;

/// <summary>
/// The stage pose editor: a designer picks a stage number, poses the character with the handles and saves the pose
/// as that stage's start pose ("Stage" + number) or final pose ("Final" + number); saved poses load back onto the
/// character. A save keeps the pose on the character and names the file written; a confirmed stage choice reloads
/// the editor's scene.
/// </summary>
public sealed class PoseEditor : Component
{
    public TextOutput? to;
    public Vec3 spine1Pos, spine2Pos, spine1Rot, spine2Rot, neckPos, neckRot, headPos, headRot;
    public Vec3 lHandPos, rHandPos, lHandRot, rHandRot, lFootPos, lFootRot, rFootPos, rFootRot, playerPos;
    public string saveInfo = "";
    public string thisScene = "";
    public UIText? stageNo;
    public SceneNode? arrow, leftLeg, rightLeg, rightHand, leftHand, headCircle;
    public SceneNode? pePanel;
    /// <summary>A line on the panel that says what the last save or load did, or why it could not.</summary>
    public UIText? status;

    const string StartPrefix = "Stage";
    const string FinalPrefix = "Final";

    /// <summary>Prepares the editor; runs once after its scene has started, before any button is used.</summary>
    public void Init()
    {
        ShowStageNumber(GameStatus.stage);
        to = GetComponent<TextOutput>();
        thisScene = World.Scenes.ActiveSceneName;
        if (GameStatus.isShowGuide)
        {
            ShowGuide();
            ShowGoalGuide();
        }
    }

    public void ShowGuide() => SetGuides(true);

    public void HideGuide() => SetGuides(false);

    void SetGuides(bool show)
    {
        arrow?.SetActive(show);
        rightLeg?.SetActive(show);
        leftLeg?.SetActive(show);
        rightHand?.SetActive(show);
        leftHand?.SetActive(show);
        headCircle?.SetActive(show);
    }

    public void ShowGoalGuide() => LoadPose(FinalPrefix);

    public void OnClickSaveStartPose() => SavePose(StartPrefix);

    public void OnClickSaveFinalPose() => SavePose(FinalPrefix);

    public void OnClickLoadStartPose() => LoadPose(StartPrefix);

    public void OnClickLoadFinalPose() => LoadPose(FinalPrefix);

    public void OnClickNextStage()
    {
        int n = ShownStageNumber() + 1;
        if (n > GameStatus.startWait.Length - 1) n = 1;
        ShowStageNumber(n);
    }

    public void OnClickPrevStage()
    {
        int n = ShownStageNumber() - 1;
        if (n <= 0) n = GameStatus.startWait.Length - 1;
        ShowStageNumber(n);
    }

    public void OnClickConfigOK()
    {
        GameStatus.stage = ShownStageNumber();
        World.Scenes.LoadScene(thisScene);
        GameStatus.isStart = false;
        GameStatus.isFirst = false;
    }

    public void OnClickPanelChange() => pePanel?.SetActive(!pePanel.ActiveSelf);

    /// <summary>The pose of the <see cref="Player"/> nodes as a pose text, kept with its vectors in the fields.</summary>
    public string GetSaveText()
    {
        var v = PoseText.Capture();
        playerPos = v[(int)PoseDataID.CenterPos];
        spine1Pos = v[(int)PoseDataID.SpinePos];
        spine1Rot = v[(int)PoseDataID.SpineRot];
        spine2Pos = v[(int)PoseDataID.ChestPos];
        spine2Rot = v[(int)PoseDataID.ChestRot];
        neckPos = v[(int)PoseDataID.NeckPos];
        neckRot = v[(int)PoseDataID.NeckRot];
        headPos = v[(int)PoseDataID.HeadPos];
        headRot = v[(int)PoseDataID.HeadRot];
        lHandPos = v[(int)PoseDataID.LeftHandPos];
        lHandRot = v[(int)PoseDataID.LeftHandRot];
        rHandPos = v[(int)PoseDataID.RightHandPos];
        rHandRot = v[(int)PoseDataID.RightHandRot];
        lFootPos = v[(int)PoseDataID.LeftLegPos];
        lFootRot = v[(int)PoseDataID.LeftLegRot];
        rFootPos = v[(int)PoseDataID.RightLegPos];
        rFootRot = v[(int)PoseDataID.RightLegRot];
        saveInfo = PoseText.Format(v);
        return saveInfo;
    }

    /// <summary>Applies a loaded pose; the hands and feet reach their places through the limbs' IK targets.</summary>
    public void SetCtrlPoint(string[] str) => PoseTargets.Apply(str);

    /// <summary>The file name of a pose of the current stage: "Stage" or "Final" and the stage number.</summary>
    public static string PoseFileName(string prefix) => prefix + GameStatus.stage.ToString(CultureInfo.InvariantCulture);

    void SavePose(string prefix)
    {
        string text = GetSaveText();
        string name = PoseFileName(prefix);
        string file;
        try
        {
            file = to!.SaveData(name, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was written: stay in this scene with the pose as it is, and say why.
            Log.Error($"pose editor: cannot save {name}: {e.Message}");
            Report($"Cannot save {name}: {e.Message}");
            return;
        }
        // The pose stays on the character, to go on from it or save it again under the other kind.
        GameStatus.isStart = false;
        Log.Info("pose editor: saved " + file);
        Report("Saved " + file);
    }

    void LoadPose(string prefix)
    {
        string name = PoseFileName(prefix);
        string[] lines;
        string? file;
        try
        {
            lines = to!.LoadData(name, out file);
        }
        catch (SceneFileException e)
        {
            Log.Error($"pose editor: {e.Message}");
            Report(e.Message);
            return;
        }
        if (file is null)
        {
            Report($"No {name} saved yet");
            return;
        }
        try
        {
            // Checked whole before anything moves: a bad line leaves the rig as it was.
            PoseText.Read(lines, file);
            SetCtrlPoint(lines);
        }
        catch (FormatException e)
        {
            Log.Error($"pose editor: {name}: {e.Message}");
            Report($"{name}: {e.Message}");
            return;
        }
        Report($"Loaded {name}");
    }

    void Report(string message)
    {
        if (status is not null) status.text = message;
    }

    void ShowStageNumber(int n)
    {
        if (stageNo is not null) stageNo.text = n.ToString(CultureInfo.InvariantCulture);
    }

    int ShownStageNumber() =>
        stageNo is not null && int.TryParse(stageNo.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : GameStatus.stage;
}
