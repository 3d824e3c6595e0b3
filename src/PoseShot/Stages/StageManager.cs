/*
 * Holds the stage order and the current stage in static fields, shared by the code that picks,
 * loads and plays stages. OnAwake has to read the order first, since indexes are resolved against
 * it. LoadStage then turns an index into a scene name and hands it to SceneLoader, and the Stage
 * in that scene registers itself through SetStage as it awakes. From then on the playback methods
 * forward to that stage for as long as it is alive. A load that fails leaves its reason in
 * LoadError.
 */
using PoseShot.Game.Persistence;
using PoseShot.Game.Posing;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Stages;

/// <summary>The static access point to stages: the catalogue, loading by index, and the registered stage.</summary>
public static class StageManager
{
    static Stage? _currentStage;
    static string? _currentStageName;
    static StageOrderList? _stageOrderList;

    /// <summary>Why the last <see cref="LoadStage"/> could not start; none when it started.</summary>
    public static string? LoadError { get; private set; }

    public static Stage? CurrentStage => _currentStage;
    public static int StageCount => _stageOrderList?.stageNameList.Count ?? 0;

    public static void Reset()
    {
        _currentStage = null;
        _currentStageName = null;
        _stageOrderList = null;
        LoadError = null;
    }

    public static void OnAwake()
    {
        var assets = World.Current?.Assets;
        var order = assets?.LoadData(STAGE_ORDER_RESOURCE, GameJsonContext.Default.StageOrderList);
        // A missing order is only remembered here; LoadStage reports it once a stage is asked for.
        _missingOrder = order is null
            ? $"the stage order {StageOrderFile} is missing (looked under {string.Join(", ", assets?.Roots ?? [])})"
            : null;
        // The empty list makes StageCount 0 and every index out of range, so lookups need no
        // separate case for a missing file.
        _stageOrderList = order ?? new StageOrderList();
    }

    /// <summary>The stage order's data asset, and the file it is read from under an asset root.</summary>
    public const string STAGE_ORDER_RESOURCE = "Params/StageOrderList";
    public static string StageOrderFile => "Assets/Resources/" + STAGE_ORDER_RESOURCE + ".json";

    static string? _missingOrder;

    /// <summary>
    /// onComplete runs only after the scene has loaded. On failure it is not called and LoadError
    /// is set instead, so a caller that waits must watch both.
    /// </summary>
    public static void LoadStage(int stageID, Callback? onComplete)
    {
        LoadError = null;
        _currentStage = null;
        _currentStageName = null;
        UnloadCurrentStage(() =>
        {
            var name = GetStageName(stageID);
            if (name is null)
            {
                Fail(_missingOrder is { } missing
                    ? $"stage {stageID} cannot be played: {missing}"
                    : $"stage {stageID} is not in the stage order, which has {StageCount} stage(s)");
                return;
            }
            // Checked before loading so that the message can name both the index and the scene;
            // without a current world the check is skipped.
            if (World.Current is { } w && !w.Scenes.Exists(name))
            {
                Fail($"stage {stageID} names the scene '{name}', which does not exist (the stage order has {StageCount} stage(s))");
                return;
            }
            _currentStageName = name;
            // Passing false loads the scene additively, so the main scene stays. The error
            // callback only stores the text, because SceneLoader's failures are already logged.
            SceneLoader.LoadSceneAsync(_currentStageName, () => onComplete?.Invoke(), false, error => LoadError = error);
        });
    }

    /// <summary>Marks the stage being loaded as unplayable, for a fault found outside its scene (its goal pose); logged by the caller.</summary>
    public static void FailLoad(string message) => LoadError = message;

    static void Fail(string message)
    {
        LoadError = message;
        Log.Error(message);
    }

    public static void SetStage(Stage stage) => _currentStage = stage;

    /// <summary>
    /// With no recorded name the callback runs inside this call; otherwise it runs on a later check
    /// by SceneLoader, and not at all if the unload reports an error.
    /// </summary>
    public static void UnloadCurrentStage(Callback? onComplete)
    {
        if (_currentStageName is not null) SceneLoader.UnloadSceneAsync(_currentStageName, onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>
    /// Wraps by one end only, not by modulo: with 5 stages, -1 gives 4, 5 gives 0, and 7 also gives
    /// 0. With no stages a negative index gives -1 and others give 0, both of which GetStageName
    /// answers with null.
    /// </summary>
    public static int LoopedStageIndex(int index)
    {
        int count = StageCount;
        if (index < 0) return count - 1;
        if (index > count - 1) return 0;
        return index;
    }

    /// <summary>
    /// A destroyed stage counts as none, so the forwarding calls below do nothing between stages
    /// instead of touching a dead component.
    /// </summary>
    static Stage? Live => _currentStage.Alive() ? _currentStage : null;

    public static void Initialize() => Live?.Initialize();
    public static void PlayOpening() => Live?.PlayOpening();
    public static void PlayEnding() => Live?.PlayEnding();
    public static void PlaySuccess() => Live?.PlaySuccess();
    public static void PlayFailed() => Live?.PlayFailed();
    public static void ChangePlayerModelForControll() => Live?.ChangePlayerModel(false);

    public static HumanIKController? GetPlayerIKController() => Live?.PlayerIKController;

    /// <summary>The scene names of the stage order, in play order.</summary>
    public static IEnumerable<string> StageNames()
    {
        var list = _stageOrderList?.stageNameList;
        if (list is null) yield break;
        foreach (var entry in list) yield return entry.stageName;
    }

    /// <summary>The name players see for the stage: its authored display name, else its scene name spaced into words.</summary>
    public static string GetDisplayName(int stageID)
    {
        var list = _stageOrderList?.stageNameList;
        if (list is null || stageID < 0 || stageID >= list.Count) return "";
        var entry = list[stageID];
        return string.IsNullOrWhiteSpace(entry.displayName) ? SpacedName(entry.stageName) : entry.displayName;
    }

    /// <summary>"TrainStop" reads "Train Stop", "Stage7" "Stage 7".</summary>
    public static string SpacedName(string sceneName)
    {
        var b = new System.Text.StringBuilder(sceneName.Length + 4);
        for (int i = 0; i < sceneName.Length; i++)
        {
            char ch = sceneName[i];
            // A space goes in only where a run of capitals or digits begins: "Stage12" becomes
            // "Stage 12", not "Stage 1 2". The i > 0 test prevents a leading space and keeps i - 1
            // in range.
            if (i > 0 && ((char.IsUpper(ch) && !char.IsUpper(sceneName[i - 1])) || (char.IsDigit(ch) && !char.IsDigit(sceneName[i - 1])))) b.Append(' ');
            b.Append(ch);
        }
        return b.ToString();
    }

    public static string? GetStageName(int stageID)
    {
        var list = _stageOrderList?.stageNameList;
        if (list is null || stageID < 0 || stageID >= list.Count) return null;
        return list[stageID].stageName;
    }
}
