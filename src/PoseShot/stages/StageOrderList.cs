namespace PoseShot;

/// <summary>One entry of the stage order: the scene name of a stage.</summary>
public sealed class StageNameContent
{
    public string stageName = "";

    public static string STAGE_NAME => nameof(stageName);
}

/// <summary>The authored stage order (data asset "Params/StageOrderList"); index 0 is the first stage.</summary>
public sealed class StageOrderList
{
    public List<StageNameContent> _stageNameList = new();

    public List<StageNameContent> stageNameList => _stageNameList;

    public static string STAGE_LIST_NAME => nameof(_stageNameList);
}
