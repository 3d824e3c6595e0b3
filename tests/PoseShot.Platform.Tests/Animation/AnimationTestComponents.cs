using PoseShot.Platform.Animation;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Animation;

/// <summary>Counts the operations a timeline's signals call on it.</summary>
public sealed class SignalCounter : Component
{
    public int begins, hits;
    public bool flag;
    public TimelinePlayer? replayOnHit;

    public void Begin() => begins++;

    public void Hit()
    {
        hits++;
        if (replayOnHit is not null)
        {
            var p = replayOnHit;
            replayOnHit = null;
            p.Play();
        }
    }

    public void SetFlag(bool value) => flag = value;
}

/// <summary>Switches off another player's start-by-itself when created, as a stage does with its timelines.</summary>
public sealed class AutoPlayOff : Component
{
    public TimelinePlayer? target;

    protected internal override void Awake() => target!.playOnAwake = false;
}
