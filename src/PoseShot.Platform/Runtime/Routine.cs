using System.Collections;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Runtime;

/// <summary>A running routine; yield null (or anything) to wait for the next frame.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    public Component Owner { get; }
    internal IEnumerator Body { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>The routines of a world, resumed once per frame in creation order.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> _running = new();

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Runs up to its first yield at once, as callers rely on ("check at once, then once per frame").
        if (!Step(r)) return r;
        _running.Add(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsDone = true;
    }

    internal void ResumeAll()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    static bool Step(Routine r)
    {
        if (r.Owner.IsDestroyed) { r.IsDone = true; return false; }
        if (!r.Body.MoveNext()) { r.IsDone = true; return false; }
        return true;
    }
}
