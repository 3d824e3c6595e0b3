using PoseShot.Platform.Customisation;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>
/// Shows a character model's appearance choices when it is created: each selector on the model's root shows its
/// chosen option, the body parts that belong to a category take the colour of the chosen option (an option lives
/// on one bone, the sleeves or trouser legs on others), and the fatness widens the torso and legs. With
/// <see cref="copyFrom"/> set, the model first takes that model's choices, so the rigs of one stage look alike.
/// </summary>
public sealed class ModelAppearance : Component
{
    /// <summary>The model whose choices this one copies at creation.</summary>
    public SceneNode? copyFrom;
    public List<MeshRenderer> skinParts = new();
    public List<MeshRenderer> shirtParts = new();
    public List<MeshRenderer> pantParts = new();
    public List<MeshRenderer> shoeParts = new();
    /// <summary>Renderers drawn wider (x and z) by each fatness level.</summary>
    public List<MeshRenderer> fatParts = new();
    public float widthPerLevel = 0.12f;

    Vec3[]? _baseSizes;

    protected override void Awake()
    {
        if (copyFrom.Alive())
            ModelSelector.GetModelSelector(Node).CopyModelSelectorValues(ModelSelector.GetModelSelector(copyFrom));
        Apply();
    }

    /// <summary>Shows the current choices of this model's selectors and fatness.</summary>
    public void Apply()
    {
        var model = ModelSelector.GetModelSelector(Node);
        foreach (var s in model.Selectors()) s.Apply();
        Tint(model.skinSelector, skinParts);
        Tint(model.shirtSelector, shirtParts);
        Tint(model.pantSelector, pantParts);
        Tint(model.shoeSelector, shoeParts);
        Widen(model.fatnessLevel?.fatness ?? 0);
    }

    static void Tint(OptionSelector? selector, List<MeshRenderer> parts)
    {
        if (selector is null || selector.selectedIndex < 0 || selector.selectedIndex >= selector.options.Count) return;
        var option = selector.options[selector.selectedIndex];
        if (!option.Alive() || option.GetComponentInChildren<MeshRenderer>(includeInactive: true) is not { } look) return;
        foreach (var p in parts) if (p is not null) p.color = look.color;
    }

    void Widen(int fatness)
    {
        if (_baseSizes is null)
        {
            _baseSizes = new Vec3[fatParts.Count];
            for (int i = 0; i < fatParts.Count; i++) _baseSizes[i] = fatParts[i].size;
        }
        float k = MathF.Max(0.2f, 1f + widthPerLevel * fatness);
        for (int i = 0; i < fatParts.Count && i < _baseSizes.Length; i++)
        {
            var b = _baseSizes[i];
            fatParts[i].size = new Vec3(b.X * k, b.Y, b.Z * k);
        }
    }
}
