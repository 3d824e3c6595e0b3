using PoseShot.Platform;

namespace PoseShot;

/// <summary>
/// Places the six goal markers from the current stage's goal pose when the opening ends, and carries the small
/// in-game editor that applies or saves that goal pose (hidden in the game).
/// </summary>
public sealed class MyPoseEditor : Component
{
    [Serialized] SceneNode? _editTools;
    [Serialized] UIButton? _poseEditorButton;
    [Required] [Serialized] TextOutput? _textOutput;
    [Required] [Serialized] ScreenRect? _centerTarget;
    [Required] [Serialized] ScreenRect? _headTarget;
    [Required] [Serialized] ScreenRect? _lHandTarget;
    [Required] [Serialized] ScreenRect? _rHandTarget;
    [Required] [Serialized] ScreenRect? _lLegTarget;
    [Required] [Serialized] ScreenRect? _rLegTarget;
    string[]? _poseDataText;
    string? _poseDataFile;

    /// <summary>The world's setting that keeps the pose editor button visible in the game ("true"; set by --edit-tools).</summary>
    public const string EditToolsSetting = "Game:EditTools";

    public int POSE_DATA_CONTENT_NUM => 18;

    /// <summary>Why the loaded goal pose cannot be used (file, line, fault); none when it can or when the stage has none.</summary>
    public string? PoseDataError { get; private set; }

    public SceneNode? EditTools => _editTools;

    public void Init(int stageID)
    {
        _editTools?.SetActive(false);
        _poseEditorButton?.Node.SetActive(World.Settings.Get(EditToolsSetting, "") == "true");
        var name = GetStagePoseDataFileName(stageID);
        _poseDataText = _textOutput!.LoadData(name, out _poseDataFile);
        PoseDataError = null;
        if (name is null) return;
        if (_poseDataFile is null)
        {
            Log.Warning($"stage {stageID} has no goal pose {TextOutput.FOLDER_NAME}{name}: its markers stay where the scene put them");
            return;
        }
        // Checked whole here, so a bad file stops the attempt before its opening rather than leaving markers unplaced.
        PoseDataError = Check(_poseDataText, _poseDataFile);
        if (PoseDataError is not null) Log.Error("goal pose refused: " + PoseDataError);
    }

    static string? Check(string[] lines, string file)
    {
        try
        {
            PoseText.Read(lines, file);
            return null;
        }
        catch (PoseTextException e)
        {
            return e.Message;
        }
    }

    bool Usable => _poseDataText is not null && _poseDataText.Length == POSE_DATA_CONTENT_NUM && PoseDataError is null;

    public void LoadPose()
    {
        if (Usable) InitializeGoalPos(_poseDataText!);
    }

    public void InitializeGoalPos(string[] str)
    {
        _centerTarget!.position = GetWorldToScreenPosition(GetPoseDataFromID(PoseDataID.SpinePos));
        _headTarget!.position = GetWorldToScreenPosition(GetPoseDataFromID(PoseDataID.HeadPos));
        _lHandTarget!.position = GetWorldToScreenPosition(GetPoseDataFromID(PoseDataID.LeftHandPos));
        _rHandTarget!.position = GetWorldToScreenPosition(GetPoseDataFromID(PoseDataID.RightHandPos));
        _lLegTarget!.position = GetWorldToScreenPosition(GetPoseDataFromID(PoseDataID.LeftLegPos));
        _rLegTarget!.position = GetWorldToScreenPosition(GetPoseDataFromID(PoseDataID.RightLegPos));
    }

    public Vec3 GetPoseDataFromID(PoseDataID id) =>
        id == PoseDataID.EOF ? Vec3.Zero : PoseText.ParseEntry(_poseDataText![(int)id]);

    public Vec3 GetWorldToScreenPosition(Vec3 pos) => World.MainCamera?.WorldToCanvasPoint(pos) ?? Vec3.Zero;

    public void OnClickChangeViewButton()
    {
        if (_editTools is null) return;
        _editTools.SetActive(!_editTools.ActiveInHierarchy);
    }

    public void OnClickLoadFinalPose()
    {
        if (PoseDataError is not null) Log.Error("goal pose not applied: " + PoseDataError);
        else if (Usable) SetCtrlPoint(_poseDataText!);
    }

    /// <summary>The edit tools' save button: a save that cannot write is logged and leaves everything as it was.</summary>
    public void OnClickSaveFinalPose()
    {
        try
        {
            SavePose(GameStatus.stage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the goal pose of stage {GameStatus.stage}: {e.Message}");
        }
    }

    /// <summary>Saves the current pose as the stage's goal pose; a stage without a name in the order has no file to save to.</summary>
    public void SavePose(int stageID)
    {
        var name = GetStagePoseDataFileName(stageID);
        if (name is null)
        {
            Log.Error($"cannot save the goal pose of stage {GameStatus.stage}: the stage order has no stage of that number, so the pose has no file name");
            return;
        }
        _textOutput!.SaveData(name, GetSaveText());
    }

    /// <summary>The goal-pose name of the current stage: its scene name without file-name-unsafe characters, then "_PoseData".</summary>
    public string? GetStagePoseDataFileName(int stageID)
    {
        var name = StageManager.GetStageName(GameStatus.stage);
        return name is null ? null : InvalidChars.RemoveInvalidChars(name) + "_PoseData";
    }

    public string GetSaveText() => PoseText.Format(PoseText.Capture());

    /// <summary>Applies a loaded pose; the hands and feet reach their places through the limbs' IK targets.</summary>
    public void SetCtrlPoint(string[] str) => PoseTargets.Apply(str);
}
