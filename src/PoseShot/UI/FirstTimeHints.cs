using PoseShot.Game.Persistence;
using PoseShot.Game.Posing;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// Short lines shown once ever, while posing: the first time a stage asks for the head handle or the centre
/// handle to be moved, what that handle does; the first time a star is won, that the shot button has appeared.
/// Each shows for <see cref="ShowSeconds"/> of posing and is kept as seen (<see cref="HintsSeen"/>) when it shows.
/// </summary>
public sealed class FirstTimeHints : Component
{
    public const string Head = "head", Centre = "centre", Shot = "shot";
    public const string HeadLine = "H bends the body: drag it to lean or bow";
    public const string CentreLine = "C moves the whole body: drag it to shift, crouch or rise";
    public const string ShotLine = "The SHOT button is up: press it (or Space) when your pose is ready";

    /// <summary>A handle matters on a stage whose goal lies this many pixels (at 1080 wide) or more from where it starts.</summary>
    public const float MattersFrom = 40f;
    public const float ShowSeconds = 6f;

    [Required] [Serialized] UIText? _text;
    [Required] [Serialized] InputController? _input;
    [Serialized] SceneNode? _shotButton;
    /// <summary>The aim line the tip stands under, however many lines the aim took.</summary>
    [Serialized] UIText? _aim;

    /// <summary>Reference pixels between the aim's last line and the tip's first.</summary>
    const float UnderAimGap = 12f;

    bool _measured, _headMatters, _centreMatters;
    float _authoredBelowAim = float.NaN;
    int _posingFrames;
    float _shownFor = -1f;
    string? _showing;

    public string? Showing => _showing;

    protected override void Awake() => HintsSeen.Load();

    protected override void Start()
    {
        _text!.Node.SetActive(false);
        // Before a canvas moves either: the layout moves both by the same amount, so this distance holds.
        if (_aim is not null) _authoredBelowAim = _text.Node.LocalPosition.Y - _aim.Node.LocalPosition.Y;
    }

    protected override void Update()
    {
        bool posing = GameStatus.isCtrl && !GameStatus.isShot;
        if (!posing)
        {
            if (_text!.Node.ActiveSelf) _text.Node.SetActive(false);
            return;
        }
        // The handles stand on the body from the second posing frame.
        if (!_measured && ++_posingFrames >= 2) Measure();
        if (_showing is not null)
        {
            _shownFor += Time.DeltaTime;
            if (_shownFor < ShowSeconds)
            {
                KeepUnderAim();
                return;
            }
            _showing = null;
            _text!.Node.SetActive(false);
        }
        if (_shotButton is not null && _shotButton.ActiveInHierarchy && !HintsSeen.Has(Shot)) Show(Shot, ShotLine);
        else if (_headMatters && !HintsSeen.Has(Head)) Show(Head, HeadLine);
        else if (_centreMatters && !HintsSeen.Has(Centre)) Show(Centre, CentreLine);
    }

    void Measure()
    {
        _measured = true;
        float from = MattersFrom * GameStatus.ww;
        _headMatters = Apart(_input!.headController, _input.headGoal) >= from;
        _centreMatters = Apart(_input.centerController, _input.centerGoal) >= from;
    }

    static float Apart(ScreenRect? a, ScreenRect? b)
    {
        if (a is null || b is null) return 0f;
        var d = a.position - b.position;
        return MathF.Sqrt(d.X * d.X + d.Y * d.Y);
    }

    void Show(string name, string line)
    {
        HintsSeen.Mark(name);
        _showing = name;
        _shownFor = 0f;
        _text!.text = ScreenFit.FitLines(line, _text, 1040f);
        _text.Node.SetActive(true);
        KeepUnderAim();
    }

    /// <summary>
    /// Below the aim's last line: on a narrow play area the grown aim takes three lines, and the tip's authored
    /// place would print over the third.
    /// </summary>
    void KeepUnderAim()
    {
        if (_aim is null || float.IsNaN(_authoredBelowAim)) return;
        float aimY = _aim.Node.LocalPosition.Y;
        float below = _authoredBelowAim;
        if (_aim.Node.ActiveInHierarchy)
            below = MathF.Max(below, HalfHeight(_aim) + UnderAimGap + HalfHeight(_text!));
        var at = _text!.Node.LocalPosition;
        if (at.Y != aimY + below) _text.Node.LocalPosition = new Vec3(at.X, aimY + below, at.Z);
    }

    static float HalfHeight(UIText t)
    {
        int lines = 1;
        foreach (char c in t.text) if (c == '\n') lines++;
        return lines * t.fontSize * 1.2f * 0.5f;
    }
}
