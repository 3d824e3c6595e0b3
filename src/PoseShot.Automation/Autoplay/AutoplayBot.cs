using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;
using PoseShot.Platform.UI;

namespace PoseShot.Automation.Autoplay;

/// <summary>
/// Plays the game through the pointer alone, as a player would: after the opening it drags each handle onto its
/// goal marker until the gauge stops improving, presses the shot button, taps on after the result and closes the
/// interstitial with its close button. It reads the screen (handles, markers, buttons) and never writes the game.
/// </summary>
public sealed class AutoplayBot
{
    enum Phase { WaitPosing, Posing, Returning, Shoot, WaitResult, Tap, WaitNext }

    /// <summary>Order of the handles the bot drags: the centre first, since it moves the whole body.</summary>
    static readonly string[] DragOrder = ["center", "head", "rHand", "lHand", "rLeg", "lLeg"];

    readonly PointerScript _script = new();
    readonly BotPlan _plan;
    // The bot can press only what is drawn: a press outside the play area is dropped, a drag is held at its edge.
    readonly PlayAreaPointer _limit = new();
    Phase _phase = Phase.WaitPosing;
    int _part;
    int _pass;
    int _wait;
    float _bestGauge;
    MainGame? _game;
    readonly Dictionary<string, Vec2> _startHandles = new();
    readonly Dictionary<string, Vec2> _goalMarkers = new();
    readonly Dictionary<string, Vec2> _shotHandles = new();

    /// <param name="returnLimbsAfterPosing">After posing to three stars, drag every limb and the head back to where
    /// they stood when posing began (the centre stays), then shoot: the pose must decide the outcome.</param>
    public AutoplayBot(bool returnLimbsAfterPosing = false) : this(returnLimbsAfterPosing ? BotPlan.LimbsBack : BotPlan.Goal) { }

    public AutoplayBot(BotPlan plan) => _plan = plan;

    /// <param name="offsets">Where each handle is released relative to its goal marker, in reference-layout pixels
    /// (1080 wide; scaled to the play area as the gauge is): a player's pose, near the rings but not on them. A
    /// handle it does not name is released on its marker.</param>
    public AutoplayBot(BotPlan plan, IReadOnlyDictionary<string, Vec2>? offsets) : this(plan) => _offsets = offsets;

    readonly IReadOnlyDictionary<string, Vec2>? _offsets;

    /// <summary>Screen positions of the six handles when posing began, keyed by handle name (see <see cref="HandleNames"/>).</summary>
    public IReadOnlyDictionary<string, Vec2> StartHandles => _startHandles;
    /// <summary>Screen positions of the six goal markers while posing.</summary>
    public IReadOnlyDictionary<string, Vec2> GoalMarkers => _goalMarkers;
    /// <summary>Screen positions of the six handles just before the shot (or before giving up).</summary>
    public IReadOnlyDictionary<string, Vec2> HandlesAtShot => _shotHandles;
    /// <summary>The handles in the order the bot drags them: centre, head, right hand, left hand, right foot, left foot.</summary>
    public static IReadOnlyList<string> HandleNames => DragOrder;
    /// <summary>The attempt reached the shot phase with no shot button (no star): nothing more will happen.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>The highest star rating seen while posing in the current attempt.</summary>
    public int StarsReached { get; private set; }
    public float GaugeAtShot { get; private set; }
    /// <summary>The star rating shown when the shot button was pressed.</summary>
    public int StarsAtShot { get; private set; }
    public int AttemptsShot { get; private set; }
    /// <summary>The gauge computed for the start pose (a one-frame hold on the centre before any drag).</summary>
    public float StartPoseGauge { get; private set; } = float.NaN;

    /// <summary>The next frame's input, limited to the play area as a player's pointer is.</summary>
    public InputFrame Next(World world)
    {
        if (_script.IsIdle)
        {
            if (_dragging) ContinueDrag();
            else Think(world);
        }
        return _limit.Limit(_script.Next(), world.Screen);
    }

    void Think(World world)
    {
        if (_game is null || !_game.Alive())
        {
            _game = Find<MainGame>(world);
            if (_game is not null) Reset();
        }
        if (_game is null) return;
        var input = Find<InputController>(world);
        var ui = Find<UIController>(world);

        switch (_phase)
        {
            case Phase.WaitPosing:
                // Posing has begun once the handles show; wait two frames so they stand on the solved body.
                if (!(GameStatus.isCtrl && input?.ControllerParent?.ActiveInHierarchy == true && !GameStatus.isShot)) { _wait = 0; break; }
                if (++_wait < 3) break;
                {
                    _wait = 0;
                    foreach (var k in DragOrder) { _startHandles[k] = Handle(input, k); _goalMarkers[k] = Goal(input, k); }
                    // A one-frame hold on the centre handle computes the gauge of the start pose.
                    _script.Press(Face(input, "center")).Hold(1).Release().Idle(1);
                    _phase = Phase.Posing;
                    _part = -1;
                    _pass = 0;
                    _bestGauge = -1;
                }
                break;

            case Phase.Posing:
                if (input is null) return;
                if (float.IsNaN(StartPoseGauge)) StartPoseGauge = GameStatus.gauge;
                StarsReached = Math.Max(StarsReached, ui?.GetStarNum() ?? 0);
                _part++;
                // Centre alone: one drag of the centre handle (it comes first in the order), twice to settle.
                int parts = _plan == BotPlan.CentreAlone ? 1 : DragOrder.Length;
                if (_part >= parts)
                {
                    _part = -1;
                    _pass++;
                    bool improved = GameStatus.gauge > _bestGauge + 0.002f;
                    _bestGauge = Math.Max(_bestGauge, GameStatus.gauge);
                    if (GameStatus.gauge >= 0.999f || _pass >= (_plan == BotPlan.CentreAlone ? 2 : 4) || !improved)
                    {
                        _phase = _plan == BotPlan.LimbsBack ? Phase.Returning : Phase.Shoot;
                        _part = -1;
                    }
                    return;
                }
                DragOnto(input, DragOrder[_part], Target(input, DragOrder[_part]));
                break;

            case Phase.Returning:
                if (input is null) return;
                StarsReached = Math.Max(StarsReached, ui?.GetStarNum() ?? 0);
                _part++;
                if (_part >= DragOrder.Length) { _phase = Phase.Shoot; return; }
                if (DragOrder[_part] == "center") return;
                DragOnto(input, DragOrder[_part], _startHandles[DragOrder[_part]]);
                break;

            case Phase.Shoot:
                if (_shotHandles.Count == 0 && input is not null)
                    foreach (var k in DragOrder) _shotHandles[k] = Handle(input, k);
                var shot = ui?.ShotButton;
                if (shot is null || !shot.ActiveInHierarchy)
                {
                    // No star, no shot button: the bot cannot go on with this attempt.
                    _wait++;
                    if (_wait > 120) { _phase = Phase.WaitNext; GaveUp = true; }
                    return;
                }
                GaugeAtShot = GameStatus.gauge;
                StarsAtShot = ui!.GetStarNum();
                StarsReached = Math.Max(StarsReached, StarsAtShot);
                AttemptsShot++;
                var p = shot.GetComponent<ScreenRect>()!.position;
                _script.Tap(new Vec2(p.X, p.Y));
                _phase = Phase.WaitResult;
                break;

            case Phase.WaitResult:
                if (_game.CheckedResult) { _phase = Phase.Tap; _wait = 0; }
                break;

            case Phase.Tap:
                if (++_wait < 45) return;
                _script.Tap(new Vec2(world.Screen.Width * 0.5f, world.Screen.Height * 0.75f));
                _phase = Phase.WaitNext;
                _wait = 0;
                break;

            case Phase.WaitNext:
                if (TryCloseAd(world)) return;
                // A new main scene makes a new driver; until then keep an eye on the advert.
                break;
        }
    }

    void Reset()
    {
        _phase = Phase.WaitPosing;
        _startHandles.Clear();
        _goalMarkers.Clear();
        _shotHandles.Clear();
        GaveUp = false;
        _wait = 0;
        StarsReached = 0;
        StarsAtShot = 0;
        StartPoseGauge = float.NaN;
    }

    /// <summary>Presses on a handle and moves the pointer until the handle sits on <paramref name="target"/>.</summary>
    void DragOnto(InputController input, string part, Vec2 target)
    {
        // Pressed where the handle is drawn (handles that start on one another are drawn apart).
        _script.Press(Face(input, part));
        _dragPart = part;
        _dragTarget = target;
        _dragInput = input;
        _dragStepsLeft = 90;
        _lastError = float.MaxValue;
        _stall = 0;
        _script.Hold(1);
        _dragging = true;
    }

    string _dragPart = "";
    Vec2 _dragTarget;
    InputController? _dragInput;
    int _dragStepsLeft;
    float _lastError;
    int _stall;
    bool _dragging;

    /// <summary>Feeds one frame of the drag in progress; true while dragging.</summary>
    bool ContinueDrag()
    {
        if (!_dragging || _dragInput is null) return false;
        var handle = Handle(_dragInput, _dragPart);
        var error = _dragTarget - handle;
        // Measured in reference-layout pixels, so the bot places a handle as closely at every play-area size.
        float e = error.Length() / GameStatus.ww;
        if (e < _lastError - 0.05f) { _lastError = e; _stall = 0; }
        else _stall++;
        if (e < 0.25f || _stall > 12 || --_dragStepsLeft <= 0)
        {
            _script.Release().Idle(1);
            _dragging = false;
            return true;
        }
        // Move the finger by the remaining error: limbs follow the finger, so this converges in a few frames.
        var step = error;
        float len = step.Length();
        float most = 80f * GameStatus.ww;
        if (len > most) step *= most / len;
        _script.MoveTo(_script.Position + step, 1).Hold(1);
        return true;
    }

    Vec2 Target(InputController input, string part) =>
        _offsets is not null && _offsets.TryGetValue(part, out var o) ? Goal(input, part) + o * GameStatus.ww : Goal(input, part);

    static Vec2 Handle(InputController input, string part) => Pos(part switch
    {
        "center" => input.centerController, "head" => input.headController, "rHand" => input.rHandController,
        "lHand" => input.lHandController, "rLeg" => input.rLegController, _ => input.lLegController,
    });

    static Vec2 Face(InputController input, string part) => input.FacePosition(part switch
    {
        "center" => ControllTarget.Center, "head" => ControllTarget.Head, "rHand" => ControllTarget.RightHand,
        "lHand" => ControllTarget.LeftHand, "rLeg" => ControllTarget.RightLeg, _ => ControllTarget.LeftLeg,
    });

    static Vec2 Goal(InputController input, string part) => Pos(part switch
    {
        "center" => input.centerGoal, "head" => input.headGoal, "rHand" => input.rHandGoal,
        "lHand" => input.lHandGoal, "rLeg" => input.rLegGoal, _ => input.lLegGoal,
    });

    static Vec2 Pos(ScreenRect? r) => r is null ? Vec2.Zero : new Vec2(r.position.X, r.position.Y);

    bool TryCloseAd(World world)
    {
        if (AdNetwork.CloseButton is not { } close) return false;
        var p = close.rectTransform.position;
        _script.Tap(new Vec2(p.X, p.Y));
        return true;
    }

    static T? Find<T>(World world) where T : Component
    {
        foreach (var c in world.Components) if (c is T t && !t.IsDestroyed) return t;
        return null;
    }
}
