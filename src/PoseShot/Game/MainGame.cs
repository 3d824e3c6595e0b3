using PoseShot.Game.Persistence;
using PoseShot.Game.PoseData;
using PoseShot.Game.Posing;
using PoseShot.Game.Services;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;

namespace PoseShot.Game;

/// <summary>
/// The driver of the main scene: one attempt at one stage, from loading to the tap that continues. The engine
/// calls it at creation, at its first frame and once per frame; nothing else calls it. What outlives the attempt
/// lives in the static holders, and every attempt ends with a reload of the main scene.
/// </summary>
public sealed class MainGame : Component
{
    [Serialized] int _stageID;
    [Serialized, Range(0, SceneLimits.MaxSeconds)] float _shotAfterWaitSeconds = 3.0f;
    [Required] [Serialized] UIController? uiController;
    [Required] [Serialized] InputController? inputController;
    [Required] [Serialized] MyPoseEditor? poseEditor;

    static int? s_chosenStage;

    float _elapsedTime;
    bool _checkedResult;
    bool _isShowAd;
    bool _isClearStage;
    static bool _isPrevClearStage = true;
    bool _resumesProgress = true;
    bool _shownLoadError;

    /// <summary>The attribution SDK's key for this application (a setting whose default is the build's key).</summary>
    public static string ATTRIBUTION_API_KEY => AttributionConnector.ApiKey;

    /// <summary>
    /// The stage of the run's first attempt. Setting it from outside (a command's stage option, a test) chooses
    /// that stage over the progress kept from an earlier run.
    /// </summary>
    public int StageID
    {
        get => _stageID;
        set
        {
            _stageID = value;
            _resumesProgress = false;
        }
    }

    /// <summary>
    /// Starts the attempts from the title: at <paramref name="stage"/> (the stage select's choice; the order goes on
    /// from there) or, with none, where the kept progress says. Loads the main scene in place of the running ones.
    /// </summary>
    public static void PlayFrom(int? stage)
    {
        s_chosenStage = stage;
        GameStatus.isFirst = true;
        Platform.Runtime.World.Current?.Scenes.LoadScene(MainSceneName);
    }

    public const string MainSceneName = "Main";

    internal static void ForgetChoice() => s_chosenStage = null;

    public float ShotAfterWaitSeconds => _shotAfterWaitSeconds;
    public bool CheckedResult => _checkedResult;
    public bool IsClearStage => _isClearStage;
    public bool IsShowAd => _isShowAd;
    internal static bool IsPrevClearStage { get => _isPrevClearStage; set => _isPrevClearStage = value; }

    protected override void Awake()
    {
        InitializeSDK();
        UserDataManager.LoadData();
        MainGameEvent.RemoveAllDelegate();
        StageManager.OnAwake();
        // Every stage of the order gets its entry now, so a clear's record allocates nothing on its frame.
        StageRecords.Load(StageManager.StageNames());
        MainGameEvent.AddOnCompleteOpeningAction(OnCompleteOpening);
        // The player's sound switch from an earlier run, once per run (the pause menu keeps it from then on).
        if (GameStatus.isFirst) World.Audio.Enabled = SoundPreference.Load();
        GameSounds.StartMusic();
    }

    protected override void Start() => Initialize();

    protected override void Update()
    {
        ShowLoadError();
        if (GameStatus.isShot)
        {
            OnShotAfter();
        }
        else if (GameStatus.isCtrl)
        {
            inputController!.Play();
            uiController!.Play();
        }
    }

    static void InitializeSDK()
    {
        AnalyticsManager.InitializeAnalytics();
        if (!ServicesInitializer.IsInitialized) ServicesInitializer.Initialize();
        ConnectAttribution();
    }

    void Initialize()
    {
        Setup();
        LoadStage();
        inputController!.Init();
        uiController!.Init();
        // A refused goal pose leaves the markers where the scene put them; the attempt plays and the HUD says why.
        poseEditor!.Init(GameStatus.stage);
        // A stage the order does not have (a refused stage number) never started: the funnel must not list it.
        if (_isPrevClearStage && StageManager.GetStageName(GameStatus.stage) is not null)
            AnalyticsManager.SendStageStartEvent(UserDataManager.GetPlayLoopNum(), GameStatus.stage);
        if (StageManager.LoadError is null) StageRecords.RecordReached(GameStatus.stage);
        ConfettiManager.Initialize();
        ShowLoadError();
    }

    /// <summary>A stage that cannot load would leave the player behind a blank curtain: say why on it, once.</summary>
    void ShowLoadError()
    {
        if (_shownLoadError || StageManager.LoadError is not { } error) return;
        _shownLoadError = true;
        uiController!.ShowLoadError(error);
        MoveProgressPast(GameStatus.stage);
    }

    void Setup()
    {
        if (GameStatus.isFirst) GameStatus.stage = FirstStage();
        _elapsedTime = 0f;
        _checkedResult = false;
        GameStatus.isFirst = false;
        GameStatus.isShot = false;
        GameStatus.isStart = true;
        GameStatus.isCtrl = false;
        GameStatus.isFailed = GameStatus.isTimeToFailed;
        GameStatus.gauge = 0f;
    }

    /// <summary>
    /// A stage of the order that cannot be played is not left as the kept progress, or every launch would land on
    /// it again: the progress moves on to the next stage, where the next launch resumes. A stage asked for by
    /// number (a command's stage option) moves nothing unless the progress already named it.
    /// </summary>
    void MoveProgressPast(int stage)
    {
        int count = StageManager.StageCount;
        if (count < 2 || stage < 0 || stage >= count) return;
        int? kept = StageProgress.Load();
        if (kept is int k ? k != stage : !_resumesProgress) return;
        int next = StageManager.LoopedStageIndex(stage + 1);
        StageProgress.Save(next);
        Log.Warning($"stage {stage} ({StageManager.GetStageName(stage)}) cannot be played: the next launch skips it and resumes at stage {next} ({StageManager.GetStageName(next)})");
    }

    /// <summary>
    /// The stage the title's stage select chose; else the kept progress when there is one the stage order still has,
    /// else the authored stage.
    /// </summary>
    int FirstStage()
    {
        if (s_chosenStage is int chosen)
        {
            s_chosenStage = null;
            if (chosen >= 0 && chosen < StageManager.StageCount) return chosen;
        }
        if (!_resumesProgress || StageProgress.Load() is not int kept) return _stageID;
        if (kept >= 0 && kept < StageManager.StageCount) return Loadable(kept);
        Log.Warning($"the kept progress {StageProgress.FilePath} names stage {kept}, past the stage order's {StageManager.StageCount} stage(s); starting from stage {_stageID}");
        return _stageID;
    }

    /// <summary>The kept stage, or when its scene is gone (renamed or removed since) the next stage of the order whose
    /// scene is there: the kept progress never lands every launch on a stage that cannot load.</summary>
    int Loadable(int kept)
    {
        int count = StageManager.StageCount;
        for (int i = 0, stage = kept; i < count; i++, stage = StageManager.LoopedStageIndex(stage + 1))
        {
            var name = StageManager.GetStageName(stage);
            if (name is not null && World.Scenes.Exists(name)) return stage;
            Log.Warning($"the kept progress names stage {stage} ({name}), whose scene cannot be loaded: skipping it");
        }
        return kept;
    }

    void LoadStage() => StageManager.LoadStage(GameStatus.stage, OnStageLoaded);

    void OnStageLoaded()
    {
        // A stage whose goal pose was refused stays behind the curtain that says why.
        if (StageManager.LoadError is not null) return;
        inputController!.SetPlayerController(StageManager.GetPlayerIKController());
        uiController!.SetLoadCurtainActive(false);
        StageManager.Initialize();
        StageManager.PlayOpening();
    }

    void OnCompleteOpening()
    {
        poseEditor!.LoadPose();
        GameStatus.isCtrl = true;
        StageManager.ChangePlayerModelForControll();
        inputController!.InitializeControllers();
    }

    void OnShotAfter()
    {
        if (!_checkedResult)
        {
            if (GameStatus.isFailed != GameStatus.isTimeToFailed)
            {
                if (GameStatus.isTimeToFailed) OnSuccess();
                else OnFailure();
            }
            else if (_elapsedTime > GameStatus.wait)
            {
                if (GameStatus.isTimeToFailed) OnFailure();
                else OnSuccess();
            }
            else
            {
                _elapsedTime += Time.DeltaTime;
            }
            return;
        }

        if (_isShowAd && AdManager.IsWaitingForAd) uiController!.ShowAdLoading();
        bool key = uiController!.IsGoKey();
        // The keys close an advert once its close button shows, as a press on that button would.
        if (key && _isShowAd && AdNetwork.CloseButton is { } close)
        {
            close.Click();
            return;
        }
        if (!key)
        {
            if (!Input.GetMouseButtonDown(0)) return;
            // A press on a button (the pause button) is that button's, not the tap to go on.
            if (World.Canvas.ButtonAt(new Vec2(Input.MousePosition.X, Input.MousePosition.Y)) is not null) return;
        }
        if (_isClearStage)
        {
            if (_isShowAd) return;
            _isShowAd = true;
            GameSounds.Play(Sfx.Tap);
            AdManager.ShowInterstitial(OnInterstitialClosed);
        }
        else
        {
            GameSounds.Play(Sfx.Tap);
            ReloadMainScene();
        }
    }

    /// <summary>The current stage can be replayed from its start: the attempt is still open, or it failed.</summary>
    public bool CanRestartStage => !_checkedResult || !_isClearStage;

    /// <summary>
    /// Replays the current stage without an advert, as the retry after a failure does: an attempt still open
    /// counts as failed (its fail event is sent) and the replay sends no stage-start event.
    /// </summary>
    public void RestartStage()
    {
        if (!CanRestartStage) return;
        if (!_checkedResult) AnalyticsManager.SendStageFailEvent(UserDataManager.GetPlayLoopNum(), GameStatus.stage);
        _checkedResult = true;
        _isPrevClearStage = false;
        ReloadMainScene();
    }

    /// <summary>The player leaves for the title: an open attempt is sent as failed; the next play sends its start.</summary>
    public void LeaveForTitle()
    {
        if (!_checkedResult) AnalyticsManager.SendStageFailEvent(UserDataManager.GetPlayLoopNum(), GameStatus.stage);
        _checkedResult = true;
        _isPrevClearStage = true;
    }

    void OnInterstitialClosed()
    {
        _isShowAd = false;
        GameSounds.Play(Sfx.AdClose);
        ReloadMainScene();
    }

    void ReloadMainScene() => World.Scenes.LoadScene(World.Scenes.ActiveSceneName);

    void OnSuccess()
    {
        _checkedResult = true;
        AnalyticsManager.SendStageClearEvent(UserDataManager.GetPlayLoopNum(), GameStatus.stage);
        int cleared = GameStatus.stage;
        GameStatus.stage = StageManager.LoopedStageIndex(GameStatus.stage + 1);
        if (StageManager.GetStageName(cleared) is { } clearedName) StageRecords.RecordClear(clearedName, uiController!.GetStarNum(), GameStatus.stage);
        if (GameStatus.stage == 0)
        {
            UserDataManager.SetPlayLoopNum(UserDataManager.GetPlayLoopNum() + 1);
            UserDataManager.SaveData();
        }
        StageProgress.Save(GameStatus.stage);
        _isClearStage = true;
        _isPrevClearStage = true;
        StageManager.PlaySuccess();
        MainGameEvent.DoOnSuccess();
        ConfettiManager.PlayConfettiParticle();
    }

    void OnFailure()
    {
        _checkedResult = true;
        AnalyticsManager.SendStageFailEvent(UserDataManager.GetPlayLoopNum(), GameStatus.stage);
        _isClearStage = false;
        _isPrevClearStage = false;
        StageManager.PlayFailed();
        MainGameEvent.DoOnFailure();
    }

    static void ConnectAttribution() => AttributionConnector.Connect(ATTRIBUTION_API_KEY);
}
