/*
 * Runs one posing frame: the limb hints and six screen handles are placed from the body's current
 * pose, then pointer and keyboard input is read to change that pose. The handles therefore follow
 * the body parts, not the pointer, and the score is taken from handle positions on screen rather
 * than from the 3D pose. A pose changed outside a drag marks the gauge stale, and the next frame
 * rescores it once the handles have moved. Placing and input do nothing while control is off.
 */
using PoseShot.Game.UI;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.UI;

namespace PoseShot.Game.Posing;

public sealed partial class InputController
{
    const float HintOffset = 10f;

    /// <summary>One posing frame: place the bend hints and the handles, then handle the pointer.</summary>
    public void Play()
    {
        UpdateIKs();
        // Must follow UpdateIKs: the gauge reads handle positions, which until then still show the
        // earlier pose.
        if (_gaugeStale && GameStatus.isCtrl && _player is not null)
        {
            _gaugeStale = false;
            UpdateGauge();
        }
        ControllIKs();
    }

    internal void UpdateIKs()
    {
        if (!GameStatus.isCtrl || _player is null) return;
        AdjustKneePosition(_player.leftHand!, _player._GrandRoot!.Forward, true);
        lHandController!.position = GetWorldToScreenPosition(_player.leftHand!.part!.Position);
        AdjustKneePosition(_player.rightHand!, _player._GrandRoot.Forward, true);
        rHandController!.position = GetWorldToScreenPosition(_player.rightHand!.part!.Position);
        AdjustKneePosition(_player.leftLeg!, _player._GrandRoot.Forward, false);
        lLegController!.position = GetWorldToScreenPosition(_player.leftLeg!.part!.Position);
        AdjustKneePosition(_player.rightLeg!, _player._GrandRoot.Forward, false);
        rLegController!.position = GetWorldToScreenPosition(_player.rightLeg!.part!.Position);
        headController!.position = GetWorldToScreenPosition(_player.headControll!.Position);
        centerController!.position = GetWorldToScreenPosition(_player.spineControll!.Position);
        // Order matters: the faces are offset using the handles' new positions and scale, and the
        // focus ring is then fitted to the faces.
        ScaleHandles();
        PlaceFaces();
        PlaceKeyFocus();
        // Showing waits until here so the handles never appear at their old positions.
        if (_showWhenPlaced)
        {
            _showWhenPlaced = false;
            SetControllUIActive(true);
        }
    }

    // The handles' authored scales, and the size they are drawn at now (the settings screen may change it in play).
    readonly Vec3[] _handleScales = new Vec3[6];
    float _drawnHandleScale = 1f;
    bool _handleScalesKept;

    /// <summary>
    /// Scales from the authored values, captured just before the first change, so repeated changes
    /// don't compound: 1 to 1.5 to 2 ends at twice the authored size, not three times.
    /// </summary>
    void ScaleHandles()
    {
        float scale = HandleScale;
        if (scale == _drawnHandleScale) return;
        ScreenRect?[] handles = [rHandController, lHandController, rLegController, lLegController, headController, centerController];
        if (!_handleScalesKept)
        {
            for (int i = 0; i < handles.Length; i++) _handleScales[i] = handles[i]?.localScale ?? Vec3.One;
            _handleScalesKept = true;
        }
        for (int i = 0; i < handles.Length; i++)
            if (handles[i] is { } h) h.localScale = new Vec3(_handleScales[i].X * scale, _handleScales[i].Y * scale, _handleScales[i].Z);
        _drawnHandleScale = scale;
    }

    /// <summary>
    /// Puts the joint hint 10 units above or below the limb's midpoint along world Y; the side
    /// flips with IsFrontSteady, and arms take the opposite side to legs.
    /// </summary>
    static void AdjustKneePosition(HumanIK part, Vec3 forward, bool inverse)
    {
        Vec3 m = part.GetLerpedPartToRootPosition(0.5f);
        float s = part.IsFrontSteady(forward) ? HintOffset : -HintOffset;
        if (inverse) s = -s;
        part.SetJointPos(m + Vec3.UnitY * s);
    }

    void ControllIKs()
    {
        if (!GameStatus.isCtrl) return;
        if (Input.GetKeyDown(Key.R)) ResetPose();
        // The press frame only picks a handle; dragging starts on the next frame the button is
        // held.
        if (Input.GetMouseButtonDown(0)) OnClick();
        else if (Input.GetMouseButton(0)) OnSwipe();
        else if (Input.GetMouseButtonUp(0))
        {
            if (moveTarget != 0) GameSounds.Play(Sfx.Release);
            sPos = Vec3.Zero;
            moveTarget = 0;
            ClearHeldBack();
        }
        KeyControls();
    }

    Vec3 GetWorldToScreenPosition(Vec3 pos) => World.MainCamera?.WorldToCanvasPoint(pos) ?? Vec3.Zero;

    /// <summary>Scores the six handles against their goal markers. Distances are taken in the 1080-pixel-wide
    /// reference layout (screen pixels over <see cref="GameStatus.ww"/>), so a pose scores the same at every window
    /// size: a full share within 5 reference pixels, nothing from 55 on.</summary>
    internal void UpdateGauge()
    {
        // The centre carries up to 0.5 and the five other handles 0.1 each, so a perfect pose
        // totals 1. At 25 reference pixels the centre gives 0.3.
        float center = Math.Clamp(0.55f - 0.01f * Distance2D(centerGoal!, centerController!), 0f, 0.5f);
        float lHand = Part(lHandGoal!, lHandController!);
        float head = Part(headGoal!, headController!);
        float rHand = Part(rHandGoal!, rHandController!);
        float lLeg = Part(lLegGoal!, lLegController!);
        float rLeg = Part(rLegGoal!, rLegController!);
        GameStatus.gauge = center + lHand + head + rHand + lLeg + rLeg;
    }

    /// <summary>
    /// At 25 reference pixels this gives 0.11 - 0.05 = 0.06.
    /// </summary>
    static float Part(ScreenRect goal, ScreenRect handle) => Math.Clamp(0.11f - 0.002f * Distance2D(goal, handle), 0f, 0.1f);

    /// <summary>Distance between two screen rectangles in reference-layout pixels.</summary>
    static float Distance2D(ScreenRect a, ScreenRect b)
    {
        var pa = a.position;
        var pb = b.position;
        return Vec2.Distance(new Vec2(pa.X, pa.Y), new Vec2(pb.X, pb.Y)) / GameStatus.ww;
    }
}
