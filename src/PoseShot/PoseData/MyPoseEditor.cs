using PoseShot.Game.Persistence;
using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.PoseData;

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
    /// <summary>A line on the edit panel that says what the last save or load did, or why it could not.</summary>
    [Serialized] UIText? _status;
    /// <summary>Scores the gauge again when a pose is applied here rather than dragged.</summary>
    [Serialized] InputController? _inputController;
    string[]? _poseDataText;
    string? _poseDataFile;

    /// <summary>The world's setting that keeps the pose editor button visible in the game ("true"; set by --edit-tools).</summary>
    public const string EditToolsSetting = "Game:EditTools";

    public int POSE_DATA_CONTENT_NUM => 18;

    /// <summary>Why the loaded goal pose cannot be used (file, line, fault); none when it can or when the stage has none.</summary>
    public string? PoseDataError { get; private set; }

    public UIText? Status => _status;

    public void Init(int stageID)
    {
        _editTools?.SetActive(false);
        _poseEditorButton?.Node.SetActive(World.Settings.Get(EditToolsSetting, "") == "true");
        var name = GetStagePoseDataFileName(stageID);
        PoseDataError = null;
        try
        {
            _poseDataText = _textOutput!.LoadData(name, out _poseDataFile);
        }
        catch (SceneFileException e)
        {
            (_poseDataText, _poseDataFile) = ([], null);
            PoseDataError = e.Message;
            Log.Error(RefusedLine(PoseDataError));
            return;
        }
        if (name is null) return;
        if (_poseDataFile is null)
        {
            Log.Warning($"stage {stageID} has no goal pose {TextOutput.FOLDER_NAME}{name}: its markers stay where the scene put them");
            return;
        }
        // Checked whole here, so a bad file places no marker at all rather than some of them.
        PoseDataError = Check(_poseDataText, _poseDataFile);
        if (PoseDataError is not null) Log.Error(RefusedLine(PoseDataError));
    }

    static string RefusedLine(string error) => "goal pose refused, the markers stay where the scene put them: " + error;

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
        if (!Usable) return;
        // No handle can be dragged off the play area: a goal outside it (or behind the camera) is never reached.
        // Refused as a malformed goal pose is: the markers stay where the scene put them and the HUD says why.
        if (GoalOffScreen() is { } fault)
        {
            PoseDataError = fault;
            Log.Error(RefusedLine(fault));
            return;
        }
        InitializeGoalPos(_poseDataText!);
    }

    static readonly (PoseDataID Id, string What)[] s_goals =
    [
        (PoseDataID.SpinePos, "body centre"), (PoseDataID.HeadPos, "head"), (PoseDataID.LeftHandPos, "left hand"),
        (PoseDataID.RightHandPos, "right hand"), (PoseDataID.LeftLegPos, "left foot"), (PoseDataID.RightLegPos, "right foot"),
    ];

    /// <summary>The first goal of the loaded pose that the camera shows outside the play area, said with its file and line.</summary>
    string? GoalOffScreen()
    {
        if (World.MainCamera is not { } camera) return null;
        var screen = World.Screen;
        foreach (var (id, what) in s_goals)
        {
            var s = camera.WorldToScreenPoint(GetPoseDataFromID(id));
            bool inFront = s.Z > 0f && float.IsFinite(s.X) && float.IsFinite(s.Y);
            if (inFront && screen.Contains(new Vec2(s.X, s.Y))) continue;
            string where = inFront ? FormattableString.Invariant($"off the play area (at {s.X:0}, {s.Y:0} px of {screen.Width}x{screen.Height})") : "behind the camera";
            return $"{_poseDataFile}: line {(int)id + 1}: the {what}'s goal is {where}, where no handle can reach";
        }
        return null;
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

    /// <summary>The edit tools' load button: the goal pose onto the character, and the gauge scored for it.</summary>
    public void OnClickLoadFinalPose()
    {
        if (PoseDataError is not null)
        {
            Log.Error("goal pose not applied: " + PoseDataError);
            Report("Not applied: " + PoseDataError);
        }
        else if (Usable)
        {
            SetCtrlPoint(_poseDataText!);
            _inputController?.ScoreAgain();
            Report("Loaded " + _poseDataFile);
        }
        else
        {
            Report("This stage has no goal pose yet");
        }
    }

    /// <summary>
    /// The edit tools' save button: the pose becomes the stage's goal pose at once (the markers move to it and the
    /// gauge is scored against them) and the panel names the file. A save that cannot write is logged, shown and
    /// leaves everything as it was.
    /// </summary>
    public void OnClickSaveFinalPose()
    {
        try
        {
            if (SavePose(GameStatus.stage) is not { } file) return;
            Reload(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the goal pose of stage {GameStatus.stage}: {e.Message}");
            Report("Cannot save: " + e.Message);
        }
    }

    /// <summary>
    /// Saves the current pose as the stage's goal pose and returns the file written; a stage without a name in the
    /// order has no file to save to (none).
    /// </summary>
    public string? SavePose(int stageID)
    {
        var name = GetStagePoseDataFileName(stageID);
        if (name is null)
        {
            Log.Error($"cannot save the goal pose of stage {GameStatus.stage}: the stage order has no stage of that number, so the pose has no file name");
            Report("Cannot save: this stage has no name in the stage order");
            return null;
        }
        return _textOutput!.SaveData(name, GetSaveText());
    }

    /// <summary>Takes the file just saved as this attempt's goal pose: markers placed from it, the gauge scored again.</summary>
    void Reload(string file)
    {
        var name = GetStagePoseDataFileName(GameStatus.stage);
        try
        {
            _poseDataText = _textOutput!.LoadData(name, out _poseDataFile);
            PoseDataError = _poseDataFile is null ? $"{file} was written but cannot be read back" : Check(_poseDataText, _poseDataFile);
        }
        catch (SceneFileException e)
        {
            (_poseDataText, _poseDataFile) = ([], null);
            PoseDataError = e.Message;
        }
        if (PoseDataError is null && Usable && GameStatus.isCtrl)
        {
            InitializeGoalPos(_poseDataText);
            _inputController?.ScoreAgain();
        }
        Log.Info("goal pose saved: " + file);
        Report(PoseDataError is null ? "Saved " + file : "Saved " + file + ", but " + PoseDataError);
    }

    void Report(string message)
    {
        if (_status is not null) _status.text = message;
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
