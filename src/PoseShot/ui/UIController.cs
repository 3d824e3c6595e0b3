/*
 * Keeps the HUD in step with GameStatus.gauge and the attempt's events. Init resets the widgets
 * and registers callbacks that show the gauge after the opening and a caption on success or
 * failure. Play then copies gauge changes to the bar, stars and shot button, and a click on that
 * button hides the controls and starts the ending.
 */
using PoseShot.Platform;

namespace PoseShot;

/// <summary>The HUD of one attempt: the gauge, up to three stars, the shot button, the curtain and the result captions.</summary>
public sealed class UIController : Component
{
    public SceneNode[] star = [];
    public StarController[] sc = [];
    public SceneNode? gaugeUI;
    public UIImage? gaugeImage;
    [Serialized] SceneNode? _shotButtonObj;
    public SceneNode? loadCurtain;
    [Serialized] ShotEffectUI? _telopUI;
    /// <summary>Text on the curtain that explains a stage that could not be loaded.</summary>
    [Serialized] UIText? _curtainMessage;
    float _prevGauge;

    public SceneNode? ShotButton => _shotButtonObj;
    public ShotEffectUI? TelopUI => _telopUI;

    public void Init()
    {
        loadCurtain?.SetActive(false);
        SetStarActiveWithNum(0);
        gaugeUI?.SetActive(false);
        gaugeImage!.fillAmount = GameStatus.gauge;
        _shotButtonObj?.SetActive(false);
        // Runs before the callbacks below are registered, so the caption sequences exist when a
        // result arrives.
        _telopUI!.Initialize();
        MainGameEvent.AddOnCompleteOpeningAction(() => gaugeUI?.SetActive(true));
        MainGameEvent.AddOnSuccessAction(() => _telopUI.ActivateForClear());
        MainGameEvent.AddOnFailureAction(() => _telopUI.ActivateForFailed());
    }

    public void SetLoadCurtainActive(bool isActive) => loadCurtain?.SetActive(isActive);

    /// <summary>Shows the curtain with a message: the stage could not be loaded.</summary>
    public void ShowLoadError(string message)
    {
        if (_curtainMessage is not null) _curtainMessage.text = message;
        loadCurtain?.SetActive(true);
    }

    public void Play()
    {
        // Exact equality is enough, since the field holds a plain copy of the gauge last drawn.
        if (_prevGauge == GameStatus.gauge) return;
        gaugeImage!.fillAmount = GameStatus.gauge;
        int n = GetStarNum();
        SetStarActiveWithNum(n);
        _prevGauge = GameStatus.gauge;
        // Play only shows the button: a gauge that reaches 0.70 and drops to 0.50 loses its star
        // but keeps the button.
        if (n >= 1 && _shotButtonObj is not null && !_shotButtonObj.ActiveInHierarchy) _shotButtonObj.SetActive(true);
    }

    public int GetStarNum()
    {
        float g = GameStatus.gauge;
        // Thresholds are tested from the highest down, so 0.85 misses 0.97, passes 0.82 and gives
        // 2.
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
        // Ignores further clicks once the shot is taken; the flag is set below before PlayEnding
        // runs.
        if (GameStatus.isShot) return;
        MainGameEvent.DoOnClickShotButtonAction();
        gaugeUI?.SetActive(false);
        _shotButtonObj?.SetActive(false);
        GameStatus.isShot = true;
        StageManager.PlayEnding();
    }
}
