using PoseShot.Platform.IO;

namespace PoseShot.Game.Stages;

/// <summary>One entry of the stage order: the scene name of a stage, and the name players see (the stage select).</summary>
public sealed class StageNameContent
{
    public string stageName = "";
    /// <summary>Optional; without it the scene name is shown with spaces between its words.</summary>
    public string displayName = "";

    public static string STAGE_NAME => nameof(stageName);
}

/// <summary>The authored stage order (data asset "Params/StageOrderList"); index 0 is the first stage.</summary>
public sealed class StageOrderList : IDataAsset
{
    public List<StageNameContent> _stageNameList = new();

    public List<StageNameContent> stageNameList => _stageNameList;

    /// <summary>Every entry present and naming a scene: a gap would only show up as a crash when its turn came.</summary>
    public (string Path, string Fault)? Check()
    {
        if (_stageNameList is null) return ("$." + STAGE_LIST_NAME, "the stage order is a list of stages, found null");
        for (int i = 0; i < _stageNameList.Count; i++)
        {
            var entry = _stageNameList[i];
            if (entry is null) return ($"$.{STAGE_LIST_NAME}[{i}]", "an entry of the stage order is empty");
            if (string.IsNullOrWhiteSpace(entry.stageName)) return ($"$.{STAGE_LIST_NAME}[{i}].{StageNameContent.STAGE_NAME}", "an entry of the stage order names no scene");
            if (entry.displayName is null || entry.displayName.Length > MaxDisplayName)
                return ($"$.{STAGE_LIST_NAME}[{i}].{nameof(StageNameContent.displayName)}", $"a stage's display name is text of at most {MaxDisplayName} characters");
        }
        return null;
    }

    public static string STAGE_LIST_NAME => nameof(_stageNameList);

    /// <summary>The longest display name the stage select has room for.</summary>
    public const int MaxDisplayName = 16;
}
