using PoseShot.Game.UI;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.Posing;

/// <summary>
/// Turns the player's touches into a pose: six drag handles on the canvas, redrawn each frame at the solved body
/// parts, and six goal markers. A press selects a handle; each held frame drags it on an upright plane facing the
/// camera. Per-frame driving is in InputController.Frame.cs, the drag step in InputController.Drag.cs.
/// </summary>
public sealed partial class InputController : Component
{
    [Serialized] SceneNode? _controllerParent;
    [Serialized] SceneNode? _goalParent;
    /// <summary>The HUD's reset-pose button: shown while posing, with the handles.</summary>
    [Serialized] SceneNode? _resetButton;
    // The handles and their goal markers: every posing frame places and scores all twelve.
    [Required] public ScreenRect? lLegController, lLegGoal;
    [Required] public ScreenRect? rLegController, rLegGoal;
    [Required] public ScreenRect? lHandController, lHandGoal;
    [Required] public ScreenRect? rHandController, rHandGoal;
    [Required] public ScreenRect? headController, headGoal;
    [Required] public ScreenRect? centerController, centerGoal;

    HumanIKController? _player;
    // The chest's place on the spine in the spine's own frame, so a bend keeps it there whatever turn posing began with.
    Vec3 spineLength;
    Vec3 sPos;
    int moveTarget;
    Vec3 lHandCtrlZ, rHandCtrlZ, lLegCtrlZ, rLegCtrlZ, headCtrlZ, centerCtrlZ;
    readonly PoseSnapshot _startPose = new();
    bool _showWhenPlaced;
    // Set when the pose was put back: the next frame scores it, once the handles stand on the restored body.
    bool _gaugeStale;

    /// <summary>The grab radius in screen pixels: 60 on a screen 1080 pixels wide, times <see cref="HandleScale"/>.</summary>
    public float CONTROLL_RANGE => GameStatus.ww * 60f * HandleScale;

    /// <summary>How much larger the large handles (setting Game:HandleSize) are drawn and grabbed.</summary>
    public const float LargeHandleScale = 1.4f;

    /// <summary>The handles' size against the authored one: 1, or <see cref="LargeHandleScale"/> with large handles.</summary>
    public static float HandleScale => GameSettings.LargeHandles ? LargeHandleScale : 1f;

    public HumanIKController? PlayerController => _player;
    public int MoveTarget => moveTarget;
    public SceneNode? ControllerParent => _controllerParent;

    public void Init()
    {
        SetControllUIActive(false);
        sPos = Vec3.Zero;
        moveTarget = 0;
        lHandCtrlZ = rHandCtrlZ = lLegCtrlZ = rLegCtrlZ = headCtrlZ = centerCtrlZ = Vec3.Zero;
        _startPose.Clear();
        ClearKeyState();
        _gaugeStale = false;
        _showWhenPlaced = false;
        StackHandlesInGrabOrder();
        ClearSpread();
        HandleStyle.Apply([rHandController, lHandController, rLegController, lLegController, headController, centerController],
            [rHandGoal, lHandGoal, rLegGoal, lLegGoal, headGoal, centerGoal], GameSettings.ColourAssistOn);
        // Shown by the first posing frame, once the handles stand on the solved body: the rig switched at the
        // opening's end has not been solved yet, and for that one frame the handles would float where they last were.
        MainGameEvent.AddOnCompleteOpeningAction(() => _showWhenPlaced = true);
        MainGameEvent.AddOnClickShotButtongAction(() =>
        {
            _controllerParent?.SetActive(false);
            _goalParent?.SetActive(false);
            _resetButton?.SetActive(false);
            _keyFocus?.SetActive(false);
            ClearHeldBack();
        });
    }

    public void SetPlayerController(HumanIKController? player)
    {
        _player = player;
        if (player is null) return;
        Player.prefab = player.Node;
        Player.lHand = player.leftHand!.part;
        Player.rHand = player.rightHand!.part;
        Player.lFoot = player.leftLeg!.part;
        Player.rFoot = player.rightLeg!.part;
        Player.spine1 = player.body!.spine;
        Player.spine2 = player.body.chest;
        Player.neck = player.body.neck;
        Player.head = player.body.head;
    }

    /// <summary>
    /// Draws the handles in reverse grab order, so where they overlap the one on top is the one a press picks.
    /// Canvas elements draw in hierarchy order, and a node moved under its own parent goes to the end.
    /// </summary>
    void StackHandlesInGrabOrder()
    {
        if (_controllerParent is null) return;
        ScreenRect?[] bottomToTop = [centerController, lLegController, lHandController, headController, rLegController, rHandController];
        foreach (var h in bottomToTop)
            if (h is not null && h.Node.Parent == _controllerParent) h.Node.SetParent(_controllerParent, worldPositionStays: false);
    }

    public void SetControllUIActive(bool isActive)
    {
        _controllerParent?.SetActive(isActive);
        _goalParent?.SetActive(isActive);
        _resetButton?.SetActive(isActive);
        if (!isActive) _keyFocus?.SetActive(false);
    }

    public void InitializeControllers()
    {
        if (_player is null) return;
        var spine = _player.spineControll!;
        spineLength = Vec3.Transform(_player.chestControll!.Position - spine.Position, Quat.Inverse(spine.Rotation));
        var p = _player.Node.Position;
        lHandCtrlZ = _player.leftHand!.controllTarget!.Position - p;
        rHandCtrlZ = _player.rightHand!.controllTarget!.Position - p;
        lLegCtrlZ = _player.leftLeg!.controllTarget!.Position - p;
        rLegCtrlZ = _player.rightLeg!.controllTarget!.Position - p;
        headCtrlZ = _player.headControll!.Position - p;
        centerCtrlZ = spine.Position - p;
        _startPose.Take(_player.Node);
        TakeBodyLimits();
    }

    /// <summary>
    /// Puts the character back in the pose posing began with (the reset button and the key R); the gauge is scored
    /// again on the next frame. Does nothing before posing or after the shot.
    /// </summary>
    public void ResetPose()
    {
        if (!GameStatus.isCtrl || GameStatus.isShot || _player is null || !_startPose.IsTaken) return;
        PushUndo();
        _keyDragOpen = false;
        _startPose.Restore();
        ForgetSides();
        // A drag in progress ends here; it would carry on from the restored pose otherwise.
        sPos = Vec3.Zero;
        moveTarget = 0;
        _gaugeStale = true;
    }

    void ForgetSides()
    {
        _player!.leftHand!.ForgetSide();
        _player.rightHand!.ForgetSide();
        _player.leftLeg!.ForgetSide();
        _player.rightLeg!.ForgetSide();
    }

    /// <summary>The pose changed other than by a drag (applied by the edit tools): the gauge is scored on the next frame.</summary>
    public void ScoreAgain() => _gaugeStale = true;

    void OnClick()
    {
        SelectAt(Input.MousePosition);
        if (moveTarget == 0) return;
        GameSounds.Play(Sfx.Grab);
        PushUndo();
        _keyDragOpen = false;
        // The keys go on with the handle the pointer took.
        _keyIndex = Array.IndexOf(KeyOrder, (ControllTarget)moveTarget);
    }

    /// <summary>The selection of a press at <paramref name="pointer"/>: the first handle in grab range, in a fixed order.</summary>
    internal void SelectAt(Vec3 pointer)
    {
        sPos = pointer;
        // The nearest face in range; of faces equally near (drawn on one another), the first in this order.
        float best = float.MaxValue;
        Pick(rHandController!, ControllTarget.RightHand, ref best);
        Pick(rLegController!, ControllTarget.RightLeg, ref best);
        Pick(headController!, ControllTarget.Head, ref best);
        Pick(lHandController!, ControllTarget.LeftHand, ref best);
        Pick(lLegController!, ControllTarget.LeftLeg, ref best);
        Pick(centerController!, ControllTarget.Center, ref best);
    }

    void Pick(ScreenRect rect, ControllTarget t, ref float best)
    {
        float d = RangeShare(rect, sPos);
        if (d >= 1f || d >= best - 1e-4f) return;
        best = d;
        moveTarget = (int)t;
    }

    /// <summary>The press's distance from where the face is drawn over the grab range (which grows with a face grown to stay legible): under 1 in range.</summary>
    float RangeShare(ScreenRect rect, Vec3 pos)
    {
        var t = TargetOf(rect);
        var at = FacePosition(t);
        float grown = _faces[(int)t] is { } f && f != rect.Node ? MathF.Max(1f, MathF.Abs(f.LocalScale.X)) : 1f;
        return Vec2.Distance(new Vec2(pos.X, pos.Y), at) / MathF.Max(1e-6f, CONTROLL_RANGE * grown);
    }

    ControllTarget TargetOf(ScreenRect rect) =>
        rect == lHandController ? ControllTarget.LeftHand : rect == rHandController ? ControllTarget.RightHand
        : rect == lLegController ? ControllTarget.LeftLeg : rect == rLegController ? ControllTarget.RightLeg
        : rect == headController ? ControllTarget.Head : ControllTarget.Center;

    Vec3 GetCtrlPos() => moveTarget switch
    {
        (int)ControllTarget.LeftHand => lHandCtrlZ,
        (int)ControllTarget.RightHand => rHandCtrlZ,
        (int)ControllTarget.LeftLeg => lLegCtrlZ,
        (int)ControllTarget.RightLeg => rLegCtrlZ,
        (int)ControllTarget.Head => headCtrlZ,
        (int)ControllTarget.Center => centerCtrlZ,
        _ => Vec3.Zero,
    };
}
