namespace PoseShot.Platform.Ragdoll;

/// <summary>What a puppet's bodies do: follow the animated bones, fall limp under gravity, or hold still.</summary>
public enum PuppetState
{
    Alive = 0,
    Dead = 1,
    Frozen = 2,
}
