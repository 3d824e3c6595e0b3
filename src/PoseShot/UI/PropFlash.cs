using PoseShot.Platform;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.UI;

/// <summary>
/// Marks the prop that decided an attempt: its meshes pulse toward a signal colour until <see cref="Stop"/> or
/// the end of the attempt. The meshes are gathered once, when the flash starts.
/// </summary>
public sealed class PropFlash : Component
{
    [Serialized] ColorRGBA _flashColor = new(1f, 0.18f, 0.12f, 1f);
    /// <summary>Seconds of one pulse (there and back).</summary>
    [Serialized] float _period = 0.5f;
    /// <summary>How far toward the signal colour a pulse goes, 0 to 1.</summary>
    [Serialized] float _strength = 0.85f;

    readonly List<MeshRenderer> _renderers = new();
    readonly List<ColorRGBA> _colors = new();
    float _time;

    /// <summary>The node being marked; none while idle.</summary>
    public SceneNode? Target { get; private set; }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public void Flash(SceneNode? node)
    {
        Stop();
        if (!node.Alive()) return;
        Target = node;
        _time = 0f;
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>())
        {
            _renderers.Add(r);
            _colors.Add(r.color);
        }
    }

    /// <summary>Gives the meshes back their own colours.</summary>
    public void Stop()
    {
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Alive()) _renderers[i].color = _colors[i];
        _renderers.Clear();
        _colors.Clear();
        Target = null;
    }

    protected override void Update()
    {
        if (Target is null) return;
        _time += Time.DeltaTime;
        // 0 at the start of each pulse, 1 halfway through.
        float k = _strength * (0.5f - 0.5f * MathF.Cos(_time / _period * 2f * MathF.PI));
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.Alive()) continue;
            var c = _colors[i];
            r.color = new ColorRGBA(c.r + (_flashColor.r - c.r) * k, c.g + (_flashColor.g - c.g) * k, c.b + (_flashColor.b - c.b) * k, c.a);
        }
    }

    protected override void OnDestroy() => Stop();
}
