using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game;

/// <summary>
/// The single-instance rule of the components that serve the whole run: the first one created becomes the kept
/// instance and survives scene loads; a later copy (the one in every reloaded main scene) destroys its own node.
/// An instance left behind by an earlier world (a new run in the same process) does not count.
/// </summary>
public static class KeptInstance
{
    public static bool IsKept<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? instance) where T : Component => instance.Alive() && instance.World == World.Current;

    /// <summary>Makes <paramref name="self"/> the kept instance, or destroys its node when one is kept already.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (IsKept(instance))
        {
            self.Destroy(self.Node);
            return false;
        }
        instance = self;
        self.DontDestroyOnLoad(self.Node);
        return true;
    }
}
