using PoseShot.Platform;

namespace PoseShot.Game.Posing;

public sealed partial class InputController
{
    /// <summary>The fixed turn applied in a foot's frame so the target's rotation matches the foot's own.</summary>
    static readonly Quat FootFix = Euler.ToQuat(90f, 0f, 180f);

    const float MinReachFromRoot = 0.2f;

    /// <summary>One drag step of the pointer.</summary>
    void OnSwipe()
    {
        // The face was taken where it is drawn: the part follows the pointer less what the face still stands off it.
        var off = moveTarget is > 0 and <= 6 ? _faceOffset[moveTarget] : Vec2.Zero;
        var p = Input.MousePosition;
        DragTo(new Vec3(p.X - off.X, p.Y - off.Y, p.Z));
    }

    /// <summary>One drag step to a screen point: intersect its ray with the selected handle's plane and move that part.</summary>
    void DragTo(Vec3 screenPoint)
    {
        if (moveTarget == 0) return;
        var cam = World.MainCamera;
        if (cam is null || _player is null) return;
        // However far the pointer goes, the part it drags stays where it can be seen and grabbed again.
        var pointer = ClampToPlayable(screenPoint);
        if (moveTarget == (int)ControllTarget.Center) pointer = KeepBodyOnScreen(pointer);
        NoteHeldBack(new Vec2(screenPoint.X, screenPoint.Y), pointer);
        sPos = new Vec3(pointer.X, pointer.Y, 10f);
        Vec3 w = cam.ScreenToWorldPoint(sPos);

        var rig = _player.Node;
        Vec3 u = rig.Up;
        Vec3 c = cam.Node.Position;
        Vec3 r = rig.Position;
        Vec3 n = VecMath.NormalizeOrZero(Vec3.Cross(Vec3.Cross(u, c - r), u));
        Vec3 q = r + GetCtrlPos();
        Vec3 hit = Intersection.CalcIntersectionPosition(n, q, c, w - c);
        // A ray parallel to the drag plane has no meeting point: skip this step rather than move anything.
        if (!Intersection.IsValid(hit)) return;

        switch ((ControllTarget)moveTarget)
        {
            case ControllTarget.LeftHand: DragHand(_player.leftHand!, hit); break;
            case ControllTarget.RightHand: DragHand(_player.rightHand!, hit); break;
            case ControllTarget.LeftLeg: DragLeg(_player.leftLeg!, hit); break;
            case ControllTarget.RightLeg: DragLeg(_player.rightLeg!, hit); break;
            case ControllTarget.Head: DragHead(hit); break;
            case ControllTarget.Center: DragCenter(hit); break;
        }
        UpdateGauge();
    }

    static void DragHand(HumanIK limb, Vec3 hit)
    {
        if (Vec3.Distance(hit, limb.root!.Position) > MinReachFromRoot) limb.SetControllerPosition(hit);
        limb.SetControllerRotation(limb.GetIKRotation());
    }

    static void DragLeg(HumanIK limb, Vec3 hit)
    {
        if (Vec3.Distance(hit, limb.root!.Position) > MinReachFromRoot) limb.SetControllerPosition(hit);
        limb.SetControllerRotation(limb.GetIKRotation() * FootFix);
    }

    void DragHead(Vec3 hit)
    {
        var body = _player!.body!;
        var s = body.spine!;
        var k = body.chest!;
        var nk = body.neck!;
        float outsideBefore = TorsoOutside();
        var (sp, sr, kp, kr, nr) = (s.LocalPosition, s.LocalRotation, k.LocalPosition, k.LocalRotation, nk.LocalRotation);
        Vec3 d = hit - s.Position;
        Vec3 right = Vec3.Transform(Vec3.UnitX, _player._GrandRoot!.Rotation);
        Vec3 c = Vec3.Cross(right, d);
        s.LookAt(s.Position + c, d);
        k.Position = s.Position + Vec3.Transform(spineLength, s.Rotation);
        k.Rotation = s.Rotation;
        nk.LookAt(nk.Position + (nk.Position - s.Position), c);

        // A bend that would carry the head or a limb's root out of the playable area is not taken.
        float outside = TorsoOutside();
        if (outside > 0f && outside > outsideBefore + 1e-3f)
        {
            s.LocalPosition = sp;
            s.LocalRotation = sr;
            k.LocalPosition = kp;
            k.LocalRotation = kr;
            nk.LocalRotation = nr;
        }
    }

    void DragCenter(Vec3 hit)
    {
        var s = _player!.body!.spine!;
        var rig = _player.Node;
        Vec3 offset = s.Position - rig.Position;
        float t = Math.Clamp(Time.DeltaTime * 60f, 0f, 1f);
        Vec3 target = hit - offset;
        Vec3 move = LimitCentreMove((target - rig.Position) * t);
        rig.Position += move;
        KeepFeetAboveFloor(move);
    }
}
