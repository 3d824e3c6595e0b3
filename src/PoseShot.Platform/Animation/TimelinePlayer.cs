using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Animation;

public enum PlayState { Stopped, Playing }

/// <summary>
/// Plays a timeline asset once on the nodes under <see cref="root"/> (default: its own node). Time advances in
/// the animation phase; at the end <see cref="time"/> equals <see cref="duration"/> exactly, the last pose holds
/// and the state becomes <see cref="PlayState.Stopped"/>. Times are seconds as 64-bit floats.
/// </summary>
public sealed class TimelinePlayer : Component, IAnimatedComponent
{
    /// <summary>The timeline's name: <c>Assets/Timelines/&lt;asset&gt;.timeline.json</c>.</summary>
    public string asset = "";
    /// <summary>The node that track paths start from; none means this component's node.</summary>
    public SceneNode? root;
    /// <summary>Play at the first frame, unless something played or stopped it before then.</summary>
    public bool playOnAwake = true;

    TimelineAsset? _asset;
    string? _assetName;
    TimelineBinding? _binding;
    double _time;
    int _pass;
    bool _controlled;

    public PlayState state { get; private set; } = PlayState.Stopped;
    public bool IsPlaying => state == PlayState.Playing;
    /// <summary>Seconds since the last <see cref="Play"/>, held where it stopped.</summary>
    public double time => _time;
    public double duration => Bound().Duration;

    /// <summary>Uses an asset built or read elsewhere instead of the one named by <see cref="asset"/>.</summary>
    public void SetAsset(TimelineAsset timeline)
    {
        _asset = timeline;
        _assetName = asset;
        _binding = null;
        _time = 0;
        state = PlayState.Stopped;
    }

    // The asset is read and bound when the scene file is read, so a bad or missing timeline fails the load there,
    // named with the scene and the field.
    protected internal override (string Field, string Fault)? CheckFields()
    {
        if (asset.Length == 0) return (nameof(asset), "a timeline player names its timeline asset");
        try
        {
            Bound();
        }
        catch (SceneFileException e)
        {
            return (nameof(asset), $"timeline '{asset}' cannot be used: {e.Message}");
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (asset.Length > 0) Bound();
    }

    protected internal override void Start()
    {
        if (playOnAwake && !_controlled) Play();
    }

    /// <summary>Plays from time 0: the pose at 0 is written and signals at 0 fire at once.</summary>
    public void Play()
    {
        _controlled = true;
        var b = Bound();
        _time = 0;
        _pass++;
        state = PlayState.Playing;
        b.ResetSignals();
        b.Evaluate(0);
        b.FireSignals(0);
        if (state == PlayState.Playing && _time >= b.Duration) state = PlayState.Stopped;
    }

    /// <summary>Stops where it is; the pose holds.</summary>
    public void Stop()
    {
        _controlled = true;
        state = PlayState.Stopped;
    }

    void IAnimatedComponent.Animate(float dt)
    {
        if (state != PlayState.Playing || _binding is null || dt <= 0f) return;
        var b = _binding;
        double end = b.Duration;
        _time += dt;
        if (_time >= end) _time = end;
        b.Evaluate(_time);
        int pass = _pass;
        b.FireSignals(_time);
        // A signal may have replayed it: that new pass is not at its end.
        if (pass == _pass && state == PlayState.Playing && _time >= end) state = PlayState.Stopped;
    }

    TimelineBinding Bound()
    {
        if (_asset is null || _assetName != asset)
        {
            if (asset.Length == 0) throw new InvalidOperationException($"the timeline player on '{Node.Name}' names no asset");
            _asset = TimelineAsset.Find(World, asset);
            _assetName = asset;
            _binding = null;
        }
        var r = root ?? Node;
        if (_binding is null || _binding.Root != r) _binding = TimelineBinding.Bind(_asset, r);
        return _binding;
    }
}
