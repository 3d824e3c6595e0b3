using PoseShot.Platform;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.Posing;

/// <summary>
/// A drag the playable area holds back says so: while the pointer (or an arrow step) goes further than the handle
/// may, the handle turns white with its label and outline in the warning colour, and a short bar lights on the
/// edge it is held at.
/// </summary>
public sealed partial class InputController
{
    /// <summary>A bar drawn on the edge a drag is held at; hidden otherwise.</summary>
    [Serialized] SceneNode? _edgeMarker;

    static readonly ColorRGBA HeldColour = new(1f, 0.18f, 0.33f, 1f);
    /// <summary>Pixels at 1080 wide the pointer must be past where the handle may go before it counts as held.</summary>
    const float HeldFrom = 6f;

    UIImage? _heldFace;
    UIText? _heldLabel;
    ColorRGBA _heldFaceOutline, _heldFaceColour, _heldLabelColour;

    /// <summary>Whether the last drag step was held back by an edge.</summary>
    public bool HeldBack { get; private set; }

    /// <summary>After a drag step from <paramref name="wanted"/> that went to <paramref name="allowed"/>.</summary>
    void NoteHeldBack(Vec2 wanted, Vec2 allowed)
    {
        var d = wanted - allowed;
        bool held = d.Length() > HeldFrom * GameStatus.ww;
        var face = FaceNode(HandleOf((ControllTarget)moveTarget))?.GetComponent<UIImage>();
        if (held && face is not null)
        {
            if (_heldFace != face)
            {
                ClearHeldBack();
                _heldFace = face;
                (_heldFaceOutline, _heldFaceColour) = (face.outline, face.color);
                _heldLabel = LabelOf(face.Node);
                if (_heldLabel is not null) _heldLabelColour = _heldLabel.color;
            }
            face.outline = HeldColour;
            face.color = ColorRGBA.White;
            if (_heldLabel is not null) _heldLabel.color = HeldColour;
            PlaceEdgeMarker(allowed, d);
        }
        else ClearHeldBack();
        HeldBack = held;
    }

    void ClearHeldBack()
    {
        HeldBack = false;
        if (_heldFace is not null && !_heldFace.IsDestroyed) (_heldFace.outline, _heldFace.color) = (_heldFaceOutline, _heldFaceColour);
        if (_heldLabel is not null && !_heldLabel.IsDestroyed) _heldLabel.color = _heldLabelColour;
        _heldFace = null;
        _heldLabel = null;
        if (_edgeMarker is not null && _edgeMarker.ActiveSelf) _edgeMarker.SetActive(false);
    }

    static UIText? LabelOf(SceneNode n)
    {
        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<UIText>() is { } t) return t;
        return null;
    }

    /// <summary>The bar on the edge the drag pushes against: beside where the handle stopped, along that edge.</summary>
    void PlaceEdgeMarker(Vec2 at, Vec2 push)
    {
        if (_edgeMarker?.GetComponent<ScreenRect>() is not { } rect) return;
        var screen = World.Screen;
        float k = GameStatus.ww;
        const float thick = 14f, length = 150f;
        Vec2 p;
        if (MathF.Abs(push.X) >= MathF.Abs(push.Y))
        {
            rect.size = new Vec2(thick, length);
            p = new Vec2(push.X < 0f ? thick * 0.5f * k : screen.Width - thick * 0.5f * k, Math.Clamp(at.Y, length * 0.5f * k, screen.Height - length * 0.5f * k));
        }
        else
        {
            rect.size = new Vec2(length, thick);
            p = new Vec2(Math.Clamp(at.X, length * 0.5f * k, screen.Width - length * 0.5f * k), push.Y < 0f ? thick * 0.5f * k : screen.Height - thick * 0.5f * k);
        }
        _edgeMarker.Position = new Vec3(p.X, p.Y, 0f);
        if (!_edgeMarker.ActiveSelf) _edgeMarker.SetActive(true);
    }
}
