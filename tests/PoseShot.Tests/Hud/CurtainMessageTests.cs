/*
 * Checks the two text helpers of UIController that prepare messages: ShortenPaths, which cuts a
 * path down to its asset folder, and Wrap, which breaks text at a character limit. Both are called
 * directly as static methods, so no harness or scene is needed.
 */
using PoseShot.Game.UI;

namespace PoseShot.Tests.Hud;

public class CurtainMessageTests
{
    [Theory]
    [InlineData("/home/p/game/Assets/Scenes/Stages/Stage1.scene.json: $.nodes[0]: fault", "Assets/Scenes/Stages/Stage1.scene.json: $.nodes[0]: fault")]
    [InlineData("stage 9 is not in the stage order", "stage 9 is not in the stage order")]
    [InlineData("/tmp/elsewhere/x.json: $: bad", "/tmp/elsewhere/x.json: $: bad")]
    public void Paths_on_the_curtain_start_at_the_asset_folder(string message, string shown) =>
        Assert.Equal(shown, UIController.ShortenPaths(message));

    /// <summary>
    /// The middle row is one word of 50 letters with a limit of 20, so it has to be cut inside the
    /// word. The last fits and needs no break.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/PoseData/Stage1_PoseData.csv: line 5: y is not a number", 30)]
    [InlineData("averyveryverylongwordwithoutanyplacetobreakitatall", 20)]
    [InlineData("short", 20)]
    public void Wrapped_lines_fit_and_keep_every_character_but_the_breaking_spaces(string text, int perLine)
    {
        var lines = UIController.Wrap(text, perLine).Split('\n');
        Assert.All(lines, l => Assert.InRange(l.Length, 1, perLine));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    /// <summary>Where a space is near the limit, a line breaks there and no word is cut.</summary>
    [Fact]
    public void Wrapped_lines_break_between_words()
    {
        const string text = "stage 3 names the scene 'Gone', which does not exist in the order";
        string[] words = text.Split(' ');
        var lines = UIController.Wrap(text, 16).Split('\n');
        Assert.True(lines.Length > 3);
        // A word cut in two would leave a piece that is not an element of words, so this catches
        // any break inside a word.
        Assert.All(lines.SelectMany(l => l.Split(' ')), w => Assert.Contains(w, words));
    }
}
