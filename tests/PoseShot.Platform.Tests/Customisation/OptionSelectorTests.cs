/*
 * Checks how the hat selector in the Wardrobe fixture scene decides which child nodes of Model are
 * active. xUnit builds the class anew for each test, so each one starts from a freshly loaded
 * scene and its changes to the selection reach no other. Shown turns the children's own active
 * flags into one string to compare.
 */
using PoseShot.Platform.Customisation;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Customisation;

public sealed class OptionSelectorTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly SceneNode _model;
    readonly HatSelector _hats;

    public OptionSelectorTests()
    {
        var options = new WorldOptions();
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        _host = new HeadlessHost(options);
        _host.World.Scenes.LoadNow("Wardrobe");
        _model = _host.World.Scenes.ActiveScene!.Roots.Single(n => n.Name == "Model");
        _hats = _model.GetComponent<HatSelector>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Names come in child order, so an expected string depends on that order too; no active child
    /// gives an empty string.
    /// </summary>
    string Shown() => string.Join(",", _model.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

    [Fact]
    public void Apply_shows_the_selected_option_and_hides_the_others()
    {
        Assert.Equal("Cap,Helmet", Shown()); // as authored: nothing applied yet
        _hats.Apply();
        Assert.Equal("TopHat", Shown());
        _hats.selectedIndex = 2;
        Assert.Equal("TopHat", Shown()); // choosing alone shows nothing
        _hats.Apply();
        Assert.Equal("Helmet", Shown());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_list_hides_every_option(int index)
    {
        // Index 2 selects Helmet in the test above, so 3 is the nearest index past the end and -1
        // the nearest before the start.
        _hats.selectedIndex = index;
        _hats.Apply();
        Assert.Equal("", Shown());
    }

    [Fact]
    public void The_scene_sets_the_fatness_level() => Assert.Equal(2, _model.GetComponent<FatnessLevel>()!.fatness);
}
