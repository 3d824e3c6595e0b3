namespace PoseShot.Platform.Tweening;

/// <summary>
/// Runs the world's tween sequences in the animation phase, before timelines and animations write their nodes.
/// Killed and completed sequences leave the list; so do those whose animated objects are all gone.
/// </summary>
public sealed class TweenEngine
{
    readonly List<TweenSequence> _sequences = new();

    /// <summary>Sequences that are registered (playing, paused or waiting for their delay).</summary>
    public int Count => _sequences.Count;

    internal void Register(TweenSequence s)
    {
        if (!_sequences.Contains(s)) _sequences.Add(s);
    }

    internal void Advance(float dt)
    {
        // Index loop: a setter driven by a tween may create sequences while we walk.
        for (int i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.TargetsGone) s.Kill();
            else s.Advance(dt);
        }
        for (int i = _sequences.Count - 1; i >= 0; i--)
            if (!_sequences[i].IsActive) _sequences.RemoveAt(i);
    }
}
