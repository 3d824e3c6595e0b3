namespace PoseShot.Automation.Autoplay;

/// <summary>What the bot does with the handles once posing begins.</summary>
public enum BotPlan
{
    /// <summary>Drag every handle onto its marker, then shoot.</summary>
    Goal,
    /// <summary>Pose to the goal, then drag the head and every limb back to where they began (the centre stays),
    /// then shoot: the pose must decide the outcome.</summary>
    LimbsBack,
    /// <summary>Drag the centre handle alone onto its marker, leaving the head and limbs where the body carries
    /// them, then shoot if a star allows it: one drag must not solve a stage.</summary>
    CentreAlone,
}
