using PoseShot.Platform.Scenes;

namespace PoseShot.Game;

/// <summary>The key body nodes of the rig the player poses, published when a stage's control rig is handed over.</summary>
public static class Player
{
    public static SceneNode? prefab;
    public static SceneNode? spine1;
    public static SceneNode? spine2;
    public static SceneNode? neck;
    public static SceneNode? head;
    public static SceneNode? lHand;
    public static SceneNode? rHand;
    public static SceneNode? lFoot;
    public static SceneNode? rFoot;

    public static void Reset() => prefab = spine1 = spine2 = neck = head = lHand = rHand = lFoot = rFoot = null;
}
