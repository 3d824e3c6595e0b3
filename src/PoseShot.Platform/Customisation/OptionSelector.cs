using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Customisation;

/// <summary>
/// One appearance category of a character model: a list of option nodes and the index of the chosen one.
/// Changing <see cref="selectedIndex"/> shows nothing by itself; <see cref="Apply"/> shows the chosen node and
/// hides the others (an index outside the list hides them all, for "none").
/// </summary>
public abstract class OptionSelector : Component
{
    public int selectedIndex;
    public List<SceneNode> options = new();

    public void Apply()
    {
        for (int i = 0; i < options.Count; i++)
        {
            var o = options[i];
            if (o.Alive()) o.SetActive(i == selectedIndex);
        }
    }
}

public sealed class HairSelector : OptionSelector;
public sealed class BeardSelector : OptionSelector;
public sealed class HeadSelector : OptionSelector;
public sealed class SkinSelector : OptionSelector;
public sealed class HatSelector : OptionSelector;
public sealed class GlassesSelector : OptionSelector;
public sealed class WatchSelector : OptionSelector;
public sealed class HeadphoneSelector : OptionSelector;
public sealed class ShirtSelector : OptionSelector;
public sealed class TieSelector : OptionSelector;
public sealed class PantSelector : OptionSelector;
public sealed class ShoeSelector : OptionSelector;
