using PoseShot.Platform.IO;

namespace PoseShot.Game.Stages;

/// <summary>One entry of the stage order: the scene name of a stage.</summary>
public sealed class StageNameContent
{
    public string stageName = "";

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
        }
        return null;
    }

    public static string STAGE_LIST_NAME => nameof(_stageNameList);
}
