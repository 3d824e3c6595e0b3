using System.Reflection;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Animation;

/// <summary>
/// A timeline asset bound to the nodes under one root: evaluating it at a time writes the pose and activation of
/// those nodes, and signals fire in time order, each once per pass. Binding checks every name; evaluating
/// allocates nothing.
/// </summary>
internal sealed class TimelineBinding
{
    readonly TransformTrack[] _transforms;
    readonly SceneNode[] _transformNodes;
    readonly ActivationTrack[] _activations;
    readonly SceneNode[] _activationNodes;
    readonly double[] _signalTimes;
    readonly Action[] _signals;
    int _nextSignal;
    int _pass;

    TimelineBinding(TimelineAsset asset, SceneNode root)
    {
        Duration = asset.Duration;
        Root = root;
        _transforms = [.. asset.TransformTracks];
        _transformNodes = new SceneNode[_transforms.Length];
        for (int i = 0; i < _transforms.Length; i++) _transformNodes[i] = Resolve(asset, root, _transforms[i].Node, _transforms[i].JsonPath);
        _activations = [.. asset.ActivationTracks];
        _activationNodes = new SceneNode[_activations.Length];
        for (int i = 0; i < _activations.Length; i++) _activationNodes[i] = Resolve(asset, root, _activations[i].Node, _activations[i].JsonPath);
        var signals = asset.SignalTracks;
        _signalTimes = new double[signals.Count];
        _signals = new Action[signals.Count];
        for (int i = 0; i < signals.Count; i++)
        {
            _signalTimes[i] = signals[i].Time;
            _signals[i] = BindSignal(asset, root, signals[i]);
        }
    }

    public SceneNode Root { get; }
    public double Duration { get; }

    /// <summary>Binds <paramref name="asset"/> to the nodes under <paramref name="root"/>; a name that matches nothing raises <see cref="SceneFileException"/>.</summary>
    public static TimelineBinding Bind(TimelineAsset asset, SceneNode root) => new(asset, root);

    /// <summary>Writes every animated channel and activation flag as they stand at <paramref name="t"/> seconds.</summary>
    public void Evaluate(double t)
    {
        for (int i = 0; i < _transforms.Length; i++)
        {
            var node = _transformNodes[i];
            if (!node.IsAlive) continue;
            var tr = _transforms[i];
            if (tr.Position is { } p) node.LocalPosition = TransformTrack.Sample(p, tr.Interpolation, t);
            if (tr.Rotation is { } r) node.LocalRotation = TransformTrack.Sample(r, tr.Interpolation, t);
            if (tr.Scale is { } s) node.LocalScale = TransformTrack.Sample(s, tr.Interpolation, t);
        }
        for (int i = 0; i < _activations.Length; i++)
        {
            var node = _activationNodes[i];
            if (node.IsAlive) node.SetActive(_activations[i].IsActiveAt(t));
        }
    }

    /// <summary>Starts a new pass: every signal may fire again.</summary>
    public void ResetSignals()
    {
        _nextSignal = 0;
        _pass++;
    }

    /// <summary>
    /// Fires, in time order, the signals of this pass whose instant is at or before <paramref name="t"/>. A signal
    /// whose operation starts a new pass (a replay from inside the call) ends this round: the new pass fires its own.
    /// </summary>
    public void FireSignals(double t)
    {
        int pass = _pass;
        while (_nextSignal < _signals.Length && _signalTimes[_nextSignal] <= t)
        {
            _signals[_nextSignal++]();
            if (_pass != pass) return;
        }
    }

    static SceneNode Resolve(TimelineAsset asset, SceneNode root, string path, string jsonPath) =>
        root.Find(path) ?? throw new SceneFileException(asset.File, jsonPath + ".node", $"unknown node path '{path}' under '{root.Name}'");

    static Action BindSignal(TimelineAsset asset, SceneNode root, SignalTrack s)
    {
        var node = Resolve(asset, root, s.Node, s.JsonPath);
        var type = root.World.Types.FindAny(s.Component)
            ?? throw new SceneFileException(asset.File, s.JsonPath + ".component", $"unknown component '{s.Component}'");
        var component = node.GetComponent(type)
            ?? throw new SceneFileException(asset.File, s.JsonPath + ".component", $"unknown component: node '{node.Name}' has no {s.Component}");

        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != s.Method || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (s.Argument is null && ps.Length == 0) return m.CreateDelegate<Action>(component);
            if (s.Argument is not null && ps.Length == 1 && TryConvert(s.Argument, ps[0].ParameterType, out var value))
                return MakeCall(component, m, value);
        }
        string wanted = s.Argument is null ? "with no parameters" : $"taking one {Describe(s.Argument)}";
        throw new SceneFileException(asset.File, s.JsonPath + ".method", $"unknown method: {s.Component} has no public operation '{s.Method}' {wanted}");
    }

    static Action MakeCall(Component component, MethodInfo m, object value)
    {
        var t = m.GetParameters()[0].ParameterType;
        if (t == typeof(bool)) { var d = m.CreateDelegate<Action<bool>>(component); bool v = (bool)value; return () => d(v); }
        if (t == typeof(float)) { var d = m.CreateDelegate<Action<float>>(component); float v = (float)value; return () => d(v); }
        if (t == typeof(double)) { var d = m.CreateDelegate<Action<double>>(component); double v = (double)value; return () => d(v); }
        if (t == typeof(int)) { var d = m.CreateDelegate<Action<int>>(component); int v = (int)value; return () => d(v); }
        { var d = m.CreateDelegate<Action<string>>(component); string v = (string)value; return () => d(v); }
    }

    static bool TryConvert(object argument, Type t, out object value)
    {
        value = argument;
        switch (argument)
        {
            case bool when t == typeof(bool): return true;
            case string when t == typeof(string): return true;
            case double when t == typeof(double): return true;
            case double d when t == typeof(float): value = (float)d; return true;
            case double d when t == typeof(int) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue: value = (int)d; return true;
            default: return false;
        }
    }

    static string Describe(object argument) => argument switch
    {
        bool => "bool",
        string => "text",
        _ => "number",
    };
}
