using System.Reflection;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.UI;

/// <summary>
/// A button over its node's rect. A press and a release over the active button make a click, delivered in the
/// canvas phase: the scene names the handler (a component and one of its public parameterless operations),
/// and code may subscribe to <see cref="Clicked"/>. Hidden buttons receive nothing.
/// </summary>
public sealed class UIButton : Component
{
    public Component? target;
    public string method = "";
    public bool interactable = true;

    Action? _bound;

    public event Action? Clicked;

    public ScreenRect rectTransform => Node.GetComponent<ScreenRect>() ?? Node.AddComponent<ScreenRect>();

    /// <summary>True while a press that began on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    protected internal override (string Field, string Fault)? CheckFields()
    {
        if (method.Length == 0) return null;
        if (target is null) return (nameof(target), $"the button names the operation {method}() but no target to call it on");
        if (Handler() is null) return (nameof(method), $"{target.GetType().Name} has no public parameterless operation {method}()");
        return null;
    }

    MethodInfo? Handler() =>
        target?.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is { ReturnType: var r } m && r == typeof(void) ? m : null;

    protected internal override void Awake()
    {
        if (target is null || method.Length == 0) return;
        var m = Handler() ?? throw new InvalidOperationException($"button '{Node.Name}': {target.GetType().Name} has no public operation {method}()");
        _bound = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
    }

    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        _bound?.Invoke();
        Clicked?.Invoke();
    }
}
