namespace PoseShot.Game.PoseData;

/// <summary>The entries of a pose text; an entry's value is the index of its line.</summary>
public enum PoseDataID
{
    CenterPos = 0, SpinePos, SpineRot, ChestPos, ChestRot, NeckPos, NeckRot, HeadPos, HeadRot,
    LeftHandPos, LeftHandRot, RightHandPos, RightHandRot, LeftLegPos, LeftLegRot, RightLegPos, RightLegRot, EOF,
}
