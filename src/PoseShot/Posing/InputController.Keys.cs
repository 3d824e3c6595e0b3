using PoseShot.Game.UI;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.Posing;

/// <summary>
/// Posing from the keyboard and taking a drag back. Tab and Shift+Tab pick a handle, the arrows move it (Shift for
/// fine steps) through the same drag step a pointer makes, so every limit of a pointer drag holds; Ctrl+Z puts the
/// pose back as it was before the last drag (a pointer drag, a run of arrow moves on one handle, or a reset).
/// </summary>
public sealed partial class InputController
{
    /// <summary>A ring drawn around the handle the arrow keys move, shown once the keys are used.</summary>
    [Serialized] SceneNode? _keyFocus;

    /// <summary>Tab order: the hands, the feet, the head, the centre.</summary>
    static readonly ControllTarget[] KeyOrder =
        [ControllTarget.RightHand, ControllTarget.LeftHand, ControllTarget.RightLeg, ControllTarget.LeftLeg, ControllTarget.Head, ControllTarget.Center];

    /// <summary>Pixels at 1080 wide that one arrow press moves a handle, and with Shift.</summary>
    public const float KeyStep = 24f, FineKeyStep = 4f;
    /// <summary>Pixels a second at 1080 wide while an arrow is held past <see cref="KeyRepeatAfter"/>, and with Shift.</summary>
    const float KeySpeed = 540f, FineKeySpeed = 90f;
    const float KeyRepeatAfter = 0.3f;
    /// <summary>Arrow moves on one handle with no longer pause between them are one drag (one undo step).</summary>
    const float KeyDragPause = 0.6f;
    const int UndoDepth = 24;

    int _keyIndex = -1;
    float _arrowHeldFor, _keyIdleFor;
    bool _keyDragOpen;
    // Snapshots before each drag, newest last; taken ones are kept for reuse so a drag allocates nothing once warm.
    // The spares outlive the attempt (every attempt reloads the scene), so once warm a drag allocates nothing.
    readonly List<PoseSnapshot> _undo = new(UndoDepth);
    static readonly Stack<PoseSnapshot> _spareSnapshots = new(UndoDepth);

    /// <summary>The handle the arrow keys move, or Invalid before Tab or an arrow picked one.</summary>
    public ControllTarget KeySelected => _keyIndex < 0 ? ControllTarget.Invalid : KeyOrder[_keyIndex];
    public int UndoCount => _undo.Count;

    void ClearKeyState()
    {
        _keyIndex = -1;
        _arrowHeldFor = _keyIdleFor = 0f;
        _keyDragOpen = false;
        foreach (var s in _undo)
        {
            s.Clear();
            _spareSnapshots.Push(s);
        }
        _undo.Clear();
        _keyFocus?.SetActive(false);
    }

    protected override void OnDestroy() => ClearKeyState();

    /// <summary>The keyboard's part of a posing frame, after the pointer's.</summary>
    void KeyControls()
    {
        if (Input.Ctrl && Input.GetKeyDown(Key.Z))
        {
            Undo();
            return;
        }
        if (Input.GetKeyDown(Key.Tab)) SelectByKey(Input.Shift ? -1 : 1);

        Vec2 dir = Vec2.Zero;
        if (Input.GetKey(Key.Left)) dir.X -= 1f;
        if (Input.GetKey(Key.Right)) dir.X += 1f;
        if (Input.GetKey(Key.Up)) dir.Y -= 1f;
        if (Input.GetKey(Key.Down)) dir.Y += 1f;
        // A handle held by the pointer is the pointer's.
        if (dir == Vec2.Zero || Input.GetMouseButton(0))
        {
            if (dir == Vec2.Zero && !Input.GetMouseButton(0) && HeldBack) ClearHeldBack();
            _arrowHeldFor = 0f;
            _keyIdleFor += Time.DeltaTime;
            if (_keyIdleFor > KeyDragPause) _keyDragOpen = false;
            return;
        }
        if (_keyIndex < 0) SelectByKey(1);

        bool pressed = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Down);
        float step = 0f;
        if (pressed) step = Input.Shift ? FineKeyStep : KeyStep;
        else if (_arrowHeldFor >= KeyRepeatAfter) step = (Input.Shift ? FineKeySpeed : KeySpeed) * Time.DeltaTime;
        _arrowHeldFor = pressed ? 0f : _arrowHeldFor + Time.DeltaTime;
        _keyIdleFor = 0f;
        if (step <= 0f) return;
        if (dir.X != 0f && dir.Y != 0f) dir *= 0.70710677f;
        MoveByKey(new Vec2(dir.X * step * GameStatus.ww, dir.Y * step * GameStatus.ww));
    }

    void SelectByKey(int by)
    {
        _keyIndex = _keyIndex < 0 ? (by > 0 ? 0 : KeyOrder.Length - 1) : (_keyIndex + by + KeyOrder.Length) % KeyOrder.Length;
        _keyDragOpen = false;
        PlaceKeyFocus();
        GameSounds.Play(Sfx.Grab);
    }

    /// <summary>One arrow step: the drag a pointer would make from the handle to <paramref name="by"/> pixels away.</summary>
    void MoveByKey(Vec2 by)
    {
        var target = KeyOrder[_keyIndex];
        var handle = HandleOf(target);
        if (handle is null) return;
        if (!_keyDragOpen)
        {
            PushUndo();
            _keyDragOpen = true;
        }
        int wasTarget = moveTarget;
        moveTarget = (int)target;
        _taken[moveTarget] = true;
        var p = handle.position;
        DragTo(new Vec3(p.X + by.X, p.Y + by.Y, 0f));
        moveTarget = wasTarget;
        // The handle is drawn where the moved part now is at once, so the next step starts from there.
        UpdateIKs();
    }

    ScreenRect? HandleOf(ControllTarget t) => t switch
    {
        ControllTarget.LeftHand => lHandController,
        ControllTarget.RightHand => rHandController,
        ControllTarget.LeftLeg => lLegController,
        ControllTarget.RightLeg => rLegController,
        ControllTarget.Head => headController,
        ControllTarget.Center => centerController,
        _ => null,
    };

    void PlaceKeyFocus()
    {
        if (_keyFocus is null || _keyIndex < 0) return;
        bool shown = _controllerParent is null || _controllerParent.ActiveSelf;
        if (_keyFocus.ActiveSelf != shown) _keyFocus.SetActive(shown);
        var at = FacePosition(KeyOrder[_keyIndex]);
        _keyFocus.Position = new Vec3(at.X, at.Y, 0f);
        // As much larger than the face as authored, however the face grew (a small play area, large handles):
        // an ungrown ring sat inside a grown face, where nothing showed which handle the keys move.
        if (HandleOf(KeyOrder[_keyIndex]) is { } handle)
        {
            var faceNode = HandleStyle.FaceOf(handle.Node);
            var face = faceNode.LocalScale;
            var grown = faceNode == handle.Node ? Vec3.One : handle.Node.LocalScale;
            float k = MathF.Max(MathF.Abs(face.X * grown.X), MathF.Abs(face.Y * grown.Y));
            var scale = new Vec3(k, k, 1f);
            if (_keyFocus.LocalScale != scale) _keyFocus.LocalScale = scale;
        }
    }

    /// <summary>The pose as it is now becomes the newest undo step (before a drag changes it).</summary>
    void PushUndo()
    {
        if (_player is null) return;
        PoseSnapshot s;
        if (_undo.Count >= UndoDepth)
        {
            s = _undo[0];
            _undo.RemoveAt(0);
        }
        else s = _spareSnapshots.Count > 0 ? _spareSnapshots.Pop() : new PoseSnapshot();
        s.Take(_player.Node);
        _undo.Add(s);
    }

    /// <summary>Puts the pose back as it was before the last drag or reset; nothing to undo does nothing.</summary>
    public void Undo()
    {
        if (!GameStatus.isCtrl || GameStatus.isShot || _player is null || _undo.Count == 0) return;
        var s = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        s.Restore();
        s.Clear();
        _spareSnapshots.Push(s);
        ForgetSides();
        sPos = Vec3.Zero;
        moveTarget = 0;
        _keyDragOpen = false;
        _gaugeStale = true;
        GameSounds.Play(Sfx.Release);
    }
}
