using PoseShot.Game.UI;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.Posing;

/// <summary>
/// Handles that start on top of one another, or on another handle's goal ring, are drawn a little apart: until a
/// handle is first taken its face (its disc and label) is pushed off the others' faces and rings, at most
/// <see cref="MaxSpread"/> of its radius, while the handle itself (what the gauge scores and the limits hold)
/// stays on its body part. A press is taken where the face is drawn; once a handle is taken its face slides back
/// onto the part under the pointer, so what the player lines up with a ring is what is scored.
/// </summary>
public sealed partial class InputController
{
    /// <summary>How far a face may be drawn from its part, in face radii.</summary>
    public const float MaxSpread = 1.3f;
    /// <summary>Faces closer than this share of their radii added are pushed apart.</summary>
    const float Apart = 0.9f;
    /// <summary>Share of the offset kept each frame once a handle has been taken (about a fifth of a second to settle).</summary>
    const float Settle = 0.72f;

    // By ControllTarget value: the face node, its offset in screen pixels, and whether the handle was taken yet.
    readonly SceneNode?[] _faces = new SceneNode?[7];
    readonly Vec2[] _faceOffset = new Vec2[7];
    readonly bool[] _taken = new bool[7];
    bool _spread;

    /// <summary>The face of a handle: the child that draws it (the handle node itself when it draws itself).</summary>
    static SceneNode? FaceNode(ScreenRect? handle) => handle is null ? null : HandleStyle.FaceOf(handle.Node);

    void ClearSpread()
    {
        for (int t = 1; t <= 6; t++)
        {
            _faces[t] = FaceNode(HandleOf((ControllTarget)t));
            _faceOffset[t] = Vec2.Zero;
            _taken[t] = false;
            if (_faces[t] is { } f && f != HandleOf((ControllTarget)t)!.Node) f.LocalPosition = Vec3.Zero;
        }
        _spread = false;
    }

    /// <summary>Where the face of <paramref name="t"/> is drawn, in screen pixels.</summary>
    public Vec2 FacePosition(ControllTarget t)
    {
        var h = HandleOf(t);
        if (h is null) return Vec2.Zero;
        var p = h.position;
        return new Vec2(p.X, p.Y) + _faceOffset[(int)t];
    }

    /// <summary>The offset of <paramref name="t"/>'s face from its part, in screen pixels.</summary>
    public Vec2 FaceOffset(ControllTarget t) => _faceOffset[(int)t];

    float FaceRadius(int t)
    {
        var f = _faces[t];
        if (f?.GetComponent<ScreenRect>() is not { } r) return CONTROLL_RANGE;
        return MathF.Abs(r.ScreenSize.X) * 0.5f;
    }

    /// <summary>Called with each posing frame's handle placement.</summary>
    void PlaceFaces()
    {
        if (moveTarget is > 0 and <= 6) _taken[moveTarget] = true;
        // Faces not yet taken are spread afresh each frame (the body they stand on moves with the centre); the
        // first placement is taken whole, later ones eased toward.
        SpreadFaces(_spread ? Settle : 0f);
        _spread = true;
        for (int t = 1; t <= 6; t++)
        {
            if (_taken[t])
            {
                _faceOffset[t] *= Settle;
                if (_faceOffset[t].LengthSquared() < 0.01f) _faceOffset[t] = Vec2.Zero;
            }
            var face = _faces[t];
            var handle = HandleOf((ControllTarget)t);
            if (face is null || handle is null || face == handle.Node) continue;
            var s = handle.Node.LossyScale;
            var o = _faceOffset[t];
            face.LocalPosition = new Vec3(s.X != 0f ? o.X / s.X : 0f, s.Y != 0f ? o.Y / s.Y : 0f, 0f);
        }
    }

    /// <summary>
    /// Pushes the faces not yet taken off one another and off the other handles' rings (a few relaxation passes; a
    /// taken face stays put and only pushes), then eases each toward its place keeping <paramref name="keep"/> of
    /// the way it was.
    /// </summary>
    void SpreadFaces(float keep)
    {
        Span<Vec2> at = stackalloc Vec2[7];
        Span<float> radius = stackalloc float[7];
        Span<Vec2> rings = stackalloc Vec2[7];
        Span<float> ringRadius = stackalloc float[7];
        for (int t = 1; t <= 6; t++)
        {
            var p = HandleOf((ControllTarget)t)!.position;
            at[t] = new Vec2(p.X, p.Y);
            radius[t] = FaceRadius(t);
            var g = GoalOf(t);
            if (g is null) continue;
            rings[t] = new Vec2(g.position.X, g.position.Y);
            ringRadius[t] = MathF.Abs(g.ScreenSize.X) * 0.5f;
        }
        Span<Vec2> off = stackalloc Vec2[7];
        for (int t = 1; t <= 6; t++) off[t] = _taken[t] ? _faceOffset[t] : Vec2.Zero;
        for (int pass = 0; pass < 8; pass++)
        {
            for (int i = 1; i <= 6; i++)
            {
                for (int j = i + 1; j <= 6; j++)
                {
                    var d = at[j] + off[j] - (at[i] + off[i]);
                    float need = (radius[i] + radius[j]) * Apart;
                    float dist = d.Length();
                    if (dist >= need) continue;
                    var dir = dist > 0.5f ? d / dist : new Vec2(MathF.Cos(i * 1.7f + j), MathF.Sin(i * 1.7f + j));
                    if (_taken[i] && _taken[j]) continue;
                    var push = dir * (need - dist);
                    if (!_taken[i] && !_taken[j]) push *= 0.5f;
                    if (!_taken[i]) off[i] -= push;
                    if (!_taken[j]) off[j] += push;
                }
                for (int k = 1; k <= 6; k++)
                {
                    if (k == i || _taken[i] || ringRadius[k] <= 0f) continue;
                    var d = at[i] + off[i] - rings[k];
                    float need = (radius[i] + ringRadius[k]) * Apart;
                    float dist = d.Length();
                    if (dist >= need) continue;
                    var dir = dist > 0.5f ? d / dist : new Vec2(MathF.Cos(i + k * 2.3f), MathF.Sin(i + k * 2.3f));
                    off[i] += dir * ((need - dist) * 0.5f);
                }
            }
            for (int t = 1; t <= 6; t++)
            {
                if (_taken[t]) continue;
                float max = radius[t] * MaxSpread;
                if (off[t].Length() > max) off[t] = off[t] / off[t].Length() * max;
                off[t] = KeepOnScreen(at[t] + off[t], radius[t]) - at[t];
            }
        }
        for (int t = 1; t <= 6; t++)
            if (!_taken[t]) _faceOffset[t] = Vec2.Lerp(off[t], _faceOffset[t], keep);
    }

    Vec2 KeepOnScreen(Vec2 p, float r)
    {
        var screen = World.Screen;
        return new Vec2(Math.Clamp(p.X, r, MathF.Max(r, screen.Width - r)), Math.Clamp(p.Y, r, MathF.Max(r, screen.Height - r)));
    }

    ScreenRect? GoalOf(int t) => (ControllTarget)t switch
    {
        ControllTarget.LeftHand => lHandGoal,
        ControllTarget.RightHand => rHandGoal,
        ControllTarget.LeftLeg => lLegGoal,
        ControllTarget.RightLeg => rLegGoal,
        ControllTarget.Head => headGoal,
        ControllTarget.Center => centerGoal,
        _ => null,
    };
}
