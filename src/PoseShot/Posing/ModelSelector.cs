using PoseShot.Platform.Customisation;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>
/// The appearance components of one character model, gathered from its root node, and the copy of another
/// model's choices onto them. The copy only stores the values; showing them is the selectors' own step.
/// </summary>
public sealed class ModelSelector
{
    public FatnessLevel? fatnessLevel;
    public HairSelector? hairSelector;
    public BeardSelector? beardSelector;
    public HeadSelector? headSelector;
    public SkinSelector? skinSelector;
    public HatSelector? hatSelector;
    public GlassesSelector? glassesSelector;
    public WatchSelector? watchSelector;
    public HeadphoneSelector? headphoneSelector;
    public ShirtSelector? shirtSelector;
    public TieSelector? tieSelector;
    public PantSelector? pantSelector;
    public ShoeSelector? shoeSelector;

    /// <summary>The components of each kind on <paramref name="obj"/> itself (children are not searched).</summary>
    public static ModelSelector GetModelSelector(SceneNode obj) => new()
    {
        fatnessLevel = obj.GetComponent<FatnessLevel>(),
        hairSelector = obj.GetComponent<HairSelector>(),
        beardSelector = obj.GetComponent<BeardSelector>(),
        headSelector = obj.GetComponent<HeadSelector>(),
        skinSelector = obj.GetComponent<SkinSelector>(),
        hatSelector = obj.GetComponent<HatSelector>(),
        glassesSelector = obj.GetComponent<GlassesSelector>(),
        watchSelector = obj.GetComponent<WatchSelector>(),
        headphoneSelector = obj.GetComponent<HeadphoneSelector>(),
        shirtSelector = obj.GetComponent<ShirtSelector>(),
        tieSelector = obj.GetComponent<TieSelector>(),
        pantSelector = obj.GetComponent<PantSelector>(),
        shoeSelector = obj.GetComponent<ShoeSelector>(),
    };

    /// <summary>
    /// Copies the choices of <paramref name="modelSelector"/> onto this model: the fatness value, and each
    /// selected index where both models have that category with option lists of the same length.
    /// </summary>
    public void CopyModelSelectorValues(ModelSelector modelSelector)
    {
        if (fatnessLevel is not null && modelSelector.fatnessLevel is not null) fatnessLevel.fatness = modelSelector.fatnessLevel.fatness;
        CopyIndex(hairSelector, modelSelector.hairSelector);
        CopyIndex(beardSelector, modelSelector.beardSelector);
        CopyIndex(headSelector, modelSelector.headSelector);
        CopyIndex(skinSelector, modelSelector.skinSelector);
        CopyIndex(hatSelector, modelSelector.hatSelector);
        CopyIndex(glassesSelector, modelSelector.glassesSelector);
        CopyIndex(watchSelector, modelSelector.watchSelector);
        CopyIndex(headphoneSelector, modelSelector.headphoneSelector);
        CopyIndex(shirtSelector, modelSelector.shirtSelector);
        CopyIndex(tieSelector, modelSelector.tieSelector);
        CopyIndex(pantSelector, modelSelector.pantSelector);
        CopyIndex(shoeSelector, modelSelector.shoeSelector);
    }

    static void CopyIndex(OptionSelector? to, OptionSelector? from)
    {
        // Lists of another length hold other options: the same index would mean something else there.
        if (to is null || from is null || to.options.Count != from.options.Count) return;
        to.selectedIndex = from.selectedIndex;
    }

    /// <summary>Every selector of this model, in the order of the fields.</summary>
    public IEnumerable<OptionSelector> Selectors()
    {
        OptionSelector?[] all = [hairSelector, beardSelector, headSelector, skinSelector, hatSelector, glassesSelector,
            watchSelector, headphoneSelector, shirtSelector, tieSelector, pantSelector, shoeSelector];
        foreach (var s in all) if (s is not null) yield return s;
    }
}
