using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>
/// Limits that keep the character playable whatever the pointer does: every handle stays inside the screen, at least
/// a handle's radius from its edges, and the centre drag keeps the feet on or above the floor (they stay on it as the centre goes down) and no more
/// than a body height above it.
/// The floor and the body height are read from the pose posing began with.
/// </summary>
public sealed partial class InputController
{
    /// <summary>How far inside the screen's edges a handle's centre stays, in pixels at 1080 wide: a handle's radius.</summary>
    const float EdgeMargin = 40f;
    const int SearchSteps = 12;
    /// <summary>Pixels kept free beyond the margin when the centre is pulled along an edge.</summary>
    const float SlideRoom = 2f;
    /// <summary>The centre stays this share of the body height above the floor: a deep crouch, not a body in the ground.</summary>
    const float LowestCentre = 0.1f;

    float _floorY, _bodyHeight;
    // The six handled parts and the four limb roots: a hand or foot that cannot reach its target hangs on the line
    // from its root toward it, so with the root and the target on screen the limb's end is too.
    readonly Vec3[] _limitPoints = new Vec3[10];

    static float Margin => EdgeMargin * GameStatus.ww;

    /// <summary>The pointer held to the part of the screen where a handle is whole and can be grabbed again.</summary>
    Vec2 ClampToPlayable(Vec3 pointer)
    {
        var screen = World.Screen;
        float m = MathF.Min(Margin, MathF.Min(screen.Width, screen.Height) * 0.5f);
        return new Vec2(Math.Clamp(pointer.X, m, screen.Width - m), Math.Clamp(pointer.Y, m, screen.Height - m));
    }

    /// <summary>Reads the floor and the body height from the rig as posing begins (the feet stand on the floor then).</summary>
    void TakeBodyLimits()
    {
        var p = _player!;
        _floorY = MathF.Min(p.leftLeg!.controllTarget!.Position.Y, p.rightLeg!.controllTarget!.Position.Y);
        _bodyHeight = MathF.Max(p.headControll!.Position.Y - _floorY, 0.5f);
    }

    /// <summary>
    /// Where the centre may be pulled to on screen: the pointer, held so that every part keeps its present offset
    /// from the centre and stays inside the playable area, with a little room for the perspective changing those
    /// offsets as the body moves. Then a drag along an edge slides the body along it.
    /// </summary>
    Vec2 KeepBodyOnScreen(Vec2 pointer)
    {
        var cam = World.MainCamera;
        if (cam is null) return pointer;
        TakeLimitPoints();
        var screen = World.Screen;
        float m = MathF.Min(Margin + SlideRoom, MathF.Min(screen.Width, screen.Height) * 0.5f);
        Vec3 c = cam.WorldToScreenPoint(_player!.spineControll!.Position);
        float minX = 0f, maxX = 0f, minY = 0f, maxY = 0f;
        for (int i = 0; i < _limitPoints.Length; i++)
        {
            Vec3 s = cam.WorldToScreenPoint(_limitPoints[i]);
            if (s.Z <= cam.nearClip) return new Vec2(c.X, c.Y);
            minX = MathF.Min(minX, s.X - c.X);
            maxX = MathF.Max(maxX, s.X - c.X);
            minY = MathF.Min(minY, s.Y - c.Y);
            maxY = MathF.Max(maxY, s.Y - c.Y);
        }
        return new Vec2(Within(pointer.X, m - minX, screen.Width - m - maxX), Within(pointer.Y, m - minY, screen.Height - m - maxY));
    }

    /// <summary>Clamped to [lo, hi]; a body too big for the range is centred in it.</summary>
    static float Within(float v, float lo, float hi) => lo <= hi ? Math.Clamp(v, lo, hi) : 0.5f * (lo + hi);

    /// <summary>
    /// The part of a centre move <paramref name="delta"/> that keeps the limits: the whole move when it can, else as
    /// much of its sideways and then its upright part as fits, so the body slides along an edge rather than sticking.
    /// </summary>
    Vec3 LimitCentreMove(Vec3 delta)
    {
        var p = _player!;
        TakeLimitPoints();
        float outside0 = Outside(Vec3.Zero), floor0 = FloorFault(Vec3.Zero);
        if (Allowed(delta, outside0, floor0)) return delta;

        Vec3 up = p.Node.Up;
        Vec3 upright = Vec3.Dot(delta, up) * up;
        Vec3 done = Largest(Vec3.Zero, delta - upright, outside0, floor0);
        return Largest(done, upright, outside0, floor0);
    }

    Vec3 Largest(Vec3 from, Vec3 step, float outside0, float floor0)
    {
        if (Allowed(from + step, outside0, floor0)) return from + step;
        float lo = 0f, hi = 1f;
        for (int i = 0; i < SearchSteps; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Allowed(from + step * mid, outside0, floor0)) lo = mid;
            else hi = mid;
        }
        return from + step * lo;
    }

    /// <summary>A move is allowed when it keeps the limits, or at least breaks them no further than now.</summary>
    bool Allowed(Vec3 delta, float outside0, float floor0)
    {
        float outside = Outside(delta);
        if (outside > 0f && outside > outside0 + 1e-3f) return false;
        float floor = FloorFault(delta);
        return floor <= 0f || floor <= floor0 + 1e-5f;
    }

    void TakeLimitPoints()
    {
        var p = _player!;
        _limitPoints[0] = p.leftHand!.part!.Position;
        _limitPoints[1] = p.rightHand!.part!.Position;
        _limitPoints[2] = p.leftLeg!.part!.Position;
        _limitPoints[3] = p.rightLeg!.part!.Position;
        _limitPoints[4] = p.headControll!.Position;
        _limitPoints[5] = p.spineControll!.Position;
        _limitPoints[6] = p.leftHand.root!.Position;
        _limitPoints[7] = p.rightHand.root!.Position;
        _limitPoints[8] = p.leftLeg.root!.Position;
        _limitPoints[9] = p.rightLeg.root!.Position;
    }

    /// <summary>How far the parts a head drag moves (the head and the limbs' roots) lie outside the playable area, in pixels summed.</summary>
    float TorsoOutside()
    {
        var p = _player!;
        return OutsideOf(p.headControll!.Position) + OutsideOf(p.leftHand!.root!.Position) + OutsideOf(p.rightHand!.root!.Position)
            + OutsideOf(p.leftLeg!.root!.Position) + OutsideOf(p.rightLeg!.root!.Position);
    }

    /// <summary>How far, in pixels summed over the parts, the parts moved by <paramref name="delta"/> lie outside the playable area.</summary>
    float Outside(Vec3 delta)
    {
        float sum = 0f;
        for (int i = 0; i < _limitPoints.Length; i++) sum += OutsideOf(_limitPoints[i] + delta);
        return sum;
    }

    /// <summary>How far, in pixels, a world point is drawn outside the playable area; 0 inside it.</summary>
    float OutsideOf(Vec3 world)
    {
        var cam = World.MainCamera;
        if (cam is null) return 0f;
        var screen = World.Screen;
        float m = MathF.Min(Margin, MathF.Min(screen.Width, screen.Height) * 0.5f);
        Vec3 s = cam.WorldToScreenPoint(world);
        // Behind the camera: as far out as it gets.
        if (s.Z <= cam.nearClip) return screen.Width + screen.Height;
        return MathF.Max(0f, m - s.X) + MathF.Max(0f, s.X - (screen.Width - m))
            + MathF.Max(0f, m - s.Y) + MathF.Max(0f, s.Y - (screen.Height - m));
    }

    /// <summary>
    /// How far the move <paramref name="delta"/> takes the body out of its upright range: the lower foot more than a
    /// body height above the floor, or the centre down into the floor.
    /// </summary>
    float FloorFault(Vec3 delta)
    {
        var p = _player!;
        float low = MathF.Min(p.leftLeg!.controllTarget!.Position.Y, p.rightLeg!.controllTarget!.Position.Y) + delta.Y;
        float centre = p.spineControll!.Position.Y + delta.Y;
        return MathF.Max(0f, low - (_floorY + _bodyHeight)) + MathF.Max(0f, _floorY + LowestCentre * _bodyHeight - centre);
    }

    /// <summary>
    /// After a centre move: a foot it carried below the floor stays on the floor instead, so pulling the centre down
    /// bends the knees. A foot already below the floor (put there by its own drag) goes no lower.
    /// </summary>
    void KeepFeetAboveFloor(Vec3 delta)
    {
        KeepAboveFloor(_player!.leftLeg!.controllTarget!, delta.Y);
        KeepAboveFloor(_player.rightLeg!.controllTarget!, delta.Y);
    }

    void KeepAboveFloor(SceneNode target, float moved)
    {
        Vec3 p = target.Position;
        float limit = MathF.Min(_floorY, p.Y - moved);
        if (p.Y < limit) target.Position = new Vec3(p.X, limit, p.Z);
    }
}
