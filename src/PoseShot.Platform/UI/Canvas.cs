using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.UI;

/// <summary>
/// The root of a screen-space canvas. Its subtree is drawn over the 3D view in hierarchy order, canvases in
/// ascending <see cref="sortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int sortOrder;

    /// <summary>
    /// The screen width the canvas was laid out for; when set, the canvas scales with the screen (and again after
    /// every resize), so its layout keeps its place in the play area. 0 leaves it in screen pixels.
    /// </summary>
    public float referenceWidth;

    // Made with the component, at load: a canvas first shown in play then starts listening without allocating.
    readonly Action _fit;

    public Canvas() => _fit = Fit;

    protected internal override void Start()
    {
        if (referenceWidth <= 0f) return;
        Fit();
        World.Screen.Resized += _fit;
    }

    protected internal override void OnDestroy()
    {
        if (referenceWidth > 0f) World.Screen.Resized -= _fit;
    }

    void Fit()
    {
        if (IsDestroyed) return;
        float k = World.Screen.Width / referenceWidth;
        Node.LocalScale = new Vec3(k, k, 1f);
    }
}

/// <summary>Delivers button clicks in the canvas phase and lists canvases in drawing order.</summary>
public sealed class CanvasSystem
{
    readonly World _world;
    readonly List<Canvas> _ordered = new();
    readonly List<UIButton> _scratch = new();
    UIButton? _pressed;

    internal CanvasSystem(World world) => _world = world;

    /// <summary>Active canvases in drawing order (reused list; do not keep it).</summary>
    public IReadOnlyList<Canvas> Ordered() => Sorted();

    List<Canvas> Sorted()
    {
        _ordered.Clear();
        var comps = _world.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.IsActiveAndEnabled) _ordered.Add(c);
        if (_ordered.Count > 1) _ordered.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        return _ordered;
    }

    /// <summary>The topmost shown, interactable button under the point, or none.</summary>
    public UIButton? ButtonAt(Vec2 p)
    {
        UIButton? hit = null;
        // Index loops over the lists themselves: a press allocates nothing.
        var canvases = Sorted();
        for (int c = 0; c < canvases.Count; c++)
        {
            _scratch.Clear();
            Collect(canvases[c].Node, _scratch);
            for (int i = 0; i < _scratch.Count; i++)
            {
                var b = _scratch[i];
                if (b.interactable && b.Enabled && b.rectTransform.Contains(p)) hit = b;
            }
        }
        return hit;
    }

    static void Collect(SceneNode n, List<UIButton> into)
    {
        if (!n.ActiveInHierarchy) return;
        var b = n.GetComponent<UIButton>();
        if (b is not null) into.Add(b);
        var ch = n.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], into);
    }

    internal void ProcessClicks()
    {
        var input = _world.Input.Frame;
        if (input.PointerDown)
        {
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = ButtonAt(input.PointerPosition);
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        if (input.PointerUp && _pressed is not null)
        {
            var b = _pressed;
            _pressed = null;
            b.IsPressed = false;
            if (!b.IsDestroyed && b.Node.ActiveInHierarchy && ButtonAt(input.PointerPosition) == b) b.Click();
        }
        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.Node.ActiveInHierarchy)) { _pressed.IsPressed = false; _pressed = null; }
    }
}
