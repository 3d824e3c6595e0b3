using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>The HUD of one attempt: the gauge, up to three stars, the shot button, the curtain and the result captions.</summary>
public sealed class UIController : Component
{
    public SceneNode[] star = [];
    public StarController[] sc = [];
    public SceneNode? gaugeUI;
    [Required] public UIImage? gaugeImage;
    [Serialized] SceneNode? _shotButtonObj;
    public SceneNode? loadCurtain;
    [Required] [Serialized] ShotEffectUI? _telopUI;
    /// <summary>Text on the curtain that explains a stage that could not be loaded.</summary>
    [Serialized] UIText? _curtainMessage;
    /// <summary>"STAGE N": N is the stage's place in the order, from 1; from the second loop on, "LOOP L" beside it.</summary>
    [Serialized] UIText? _stageLabel;
    /// <summary>Marks the prop that decided a failed attempt.</summary>
    [Serialized] PropFlash? _propFlash;
    float _prevGauge;
    int _starsShown;

    public SceneNode? ShotButton => _shotButtonObj;
    public ShotEffectUI? TelopUI => _telopUI;
    public UIText? StageLabel => _stageLabel;

    /// <summary>The top bar's text for stage index <paramref name="stage"/> in loop <paramref name="loop"/> (0 the first).</summary>
    public static string StageText(int loop, int stage)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string text = "STAGE " + (stage + 1).ToString(inv);
        return loop > 0 ? text + "    LOOP " + (loop + 1).ToString(inv) : text;
    }

    public void Init()
    {
        loadCurtain?.SetActive(false);
        SetStarActiveWithNum(0);
        gaugeUI?.SetActive(false);
        gaugeImage!.fillAmount = GameStatus.gauge;
        _shotButtonObj?.SetActive(false);
        _telopUI!.Initialize();
        if (_stageLabel is not null)
            _stageLabel.text = StageText(UserDataManager.GetPlayLoopNum(), GameStatus.stage);
        MainGameEvent.AddOnCompleteOpeningAction(() => gaugeUI?.SetActive(true));
        MainGameEvent.AddOnSuccessAction(() => _telopUI.ActivateForClear());
        MainGameEvent.AddOnFailureAction(OnFailure);
    }

    /// <summary>
    /// The failed result: the bad-shot caption with a line saying what decided the attempt, taken from the stage's
    /// judgement objects, that prop marked, and the captions placed where they do not cover it.
    /// </summary>
    void OnFailure()
    {
        _telopUI!.ActivateForFailed();
        var decider = StageManager.CurrentStage?.FindDecidingObject();
        _telopUI.SetFailureReason(decider?.FailureCaption ?? "");
        var prop = decider?.MarkedNode;
        _propFlash?.Flash(prop);
        var camera = World.MainCamera;
        _telopUI.PlaceClearOf(prop is not null && camera is not null ? ScreenBox.OfProp(prop, camera) : null);
    }

    public void SetLoadCurtainActive(bool isActive) => loadCurtain?.SetActive(isActive);

    /// <summary>Each absolute path cut to the part from its "Assets/" folder on.</summary>
    public static string ShortenPaths(string message)
    {
        var parts = message.Split(' ');
        for (int i = 0; i < parts.Length; i++)
        {
            int at = parts[i].IndexOf("/Assets/", StringComparison.Ordinal);
            if (parts[i].StartsWith('/') && at >= 0) parts[i] = parts[i][(at + 1)..];
        }
        return string.Join(' ', parts);
    }

    /// <summary>Lines of at most <paramref name="perLine"/> characters, broken after a space or a "/" where one is near.</summary>
    public static string Wrap(string text, int perLine)
    {
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int start = 0;
        while (text.Length - start > perLine)
        {
            int cut = -1;
            for (int i = start + perLine - 1; i > start + perLine / 2; i--)
                if (text[i] is ' ' or '/') { cut = i + 1; break; }
            if (cut < 0) cut = start + perLine;
            sb.Append(text.AsSpan(start, cut - start).TrimEnd(' ')).Append('\n');
            start = cut;
        }
        return sb.Append(text.AsSpan(start)).ToString();
    }

    /// <summary>While the game waits for an advert after the tap.</summary>
    public void ShowAdLoading() => _telopUI!.ShowWaitingForAd();

    /// <summary>Shows the curtain with a message: the stage could not be loaded.</summary>
    public void ShowLoadError(string message)
    {
        if (_curtainMessage is not null)
        {
            // The log keeps the whole line; the curtain shows paths from the asset folder on, in lines that fit.
            _curtainMessage.text = ScreenFit.FitLines(ShortenPaths(message), _curtainMessage, centred: false);
        }
        loadCurtain?.SetActive(true);
    }

    public void Play()
    {
        if (IsGoKey() && _shotButtonObj is not null && _shotButtonObj.ActiveInHierarchy)
        {
            OnClickShotButton();
            return;
        }
        if (_prevGauge == GameStatus.gauge) return;
        gaugeImage!.fillAmount = GameStatus.gauge;
        int n = GetStarNum();
        if (n > _starsShown) GameSounds.Play(n switch { 1 => Sfx.Star1, 2 => Sfx.Star2, _ => Sfx.Star3 });
        _starsShown = n;
        SetStarActiveWithNum(n);
        _prevGauge = GameStatus.gauge;
        if (n >= 1 && _shotButtonObj is not null && !_shotButtonObj.ActiveInHierarchy) _shotButtonObj.SetActive(true);
    }

    /// <summary>Space or Return: the shot button while it shows, the tap to go on after the result.</summary>
    public bool IsGoKey() => Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter);

    public int GetStarNum()
    {
        float g = GameStatus.gauge;
        if (g >= 0.97f) return 3;
        if (g >= 0.82f) return 2;
        if (g >= 0.67f) return 1;
        return 0;
    }

    public void SetStarActiveWithNum(int num)
    {
        num = Math.Clamp(num, 0, star.Length);
        for (int i = 0; i < star.Length; i++) star[i].SetActive(i < num);
    }

    public void ShowStarEffect(int i) => sc[i].Show();

    public void OnClickShotButton()
    {
        if (GameStatus.isShot) return;
        MainGameEvent.DoOnClickShotButtonAction();
        gaugeUI?.SetActive(false);
        _shotButtonObj?.SetActive(false);
        GameStatus.isShot = true;
        GameSounds.Play(Sfx.Shot);
        StageManager.PlayEnding();
    }
}
