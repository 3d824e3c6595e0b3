/*
 * Fixes the layer numbers and tag names that scene files may use, and derives one bit mask from
 * each layer. The assembly attribute repeats the constants by hand, so a new layer or tag must
 * also be added to its lists before a scene can use it.
 */
using PoseShot.Game;
using PoseShot.Platform.Scenes;

// A scene node on any other layer or with any other tag is refused when its file is read.
[assembly: SceneVocabulary(
    Tags = [LayerAndTag.UntaggedTag, LayerAndTag.RespawnTag, LayerAndTag.FinishTag, LayerAndTag.EditorOnlyTag, LayerAndTag.MainCameraTag, LayerAndTag.PlayerTag, LayerAndTag.GameControllerTag],
    Layers = [LayerAndTag.DefaultLayer, LayerAndTag.TransparentFXLayer, LayerAndTag.IgnoreRaycastLayer, LayerAndTag.WaterLayer, LayerAndTag.UILayer,
        LayerAndTag.ProtectedObjectLayer, LayerAndTag.DangerObjectLayer, LayerAndTag.PlayerLayer, LayerAndTag.RangeColliderLayer])]

namespace PoseShot.Game;

/// <summary>The physics layers, masks and tags the scenes are built with.</summary>
public static class LayerAndTag
{
    /// <summary>
    /// Each number is also a bit position in an int mask, so layers must stay distinct and within 0
    /// to 31; a shift by 32 wraps round to bit 0, the default layer.
    /// </summary>
    public const int DefaultLayer = 0;
    public const int TransparentFXLayer = 1;
    public const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// Number 3 has no constant and is not in the attribute's list, so a node on it is refused.
    /// </summary>
    public const int WaterLayer = 4;
    public const int UILayer = 5;
    public const int ProtectedObjectLayer = 6;
    public const int DangerObjectLayer = 7;
    public const int PlayerLayer = 8;
    public const int RangeColliderLayer = 9;

    public const int DefaultMask = 1 << DefaultLayer;
    public const int TransparentFXMask = 1 << TransparentFXLayer;
    public const int IgnoreRaycastMask = 1 << IgnoreRaycastLayer;
    public const int WaterMask = 1 << WaterLayer;
    public const int UIMask = 1 << UILayer;
    public const int ProtectedObjectMask = 1 << ProtectedObjectLayer;
    public const int DangerObjectMask = 1 << DangerObjectLayer;
    /// <summary>
    /// 1 &lt;&lt; 8 is 256; joined by | with DangerObjectMask (128) it gives 384, which selects
    /// both layers.
    /// </summary>
    public const int PlayerMask = 1 << PlayerLayer;
    public const int RangeColliderMask = 1 << RangeColliderLayer;

    public const string UntaggedTag = "Untagged";
    public const string RespawnTag = "Respawn";
    public const string FinishTag = "Finish";
    public const string EditorOnlyTag = "EditorOnly";
    public const string MainCameraTag = "MainCamera";
    public const string PlayerTag = "Player";
    public const string GameControllerTag = "GameController";
}
