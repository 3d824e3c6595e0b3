namespace PoseShot.Game.Posing;

/// <summary>The selectable drag handles.</summary>
public enum ControllTarget { Invalid = 0, LeftHand = 1, RightHand = 2, LeftLeg = 3, RightLeg = 4, Head = 5, Center = 6 }
