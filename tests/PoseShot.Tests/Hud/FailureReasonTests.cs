/*
 * Plays stages headlessly to a verdict and checks that IsClearStage, the reason text and the
 * PropFlash target agree. The tests follow one path: build a harness for a single stage, start it,
 * wait until posing, then let Judge shoot and step frames until the result is in. Shipped stages
 * are shot from their starting pose, while some fixture cases get their hits by direct OnHit calls
 * before the shot. StageManager.CurrentStage and GameStatus are static, so the class stays in the
 * Serial collection, whose tests do not run side by side.
 */
using PoseShot.Game;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Hud;

/// <summary>A failed result says what decided it, marks that prop and keeps its captions off it.</summary>
[Collection("Serial")]
public class FailureReasonTests
{
    /// <summary>
    /// Call it once posing has begun. It allows 3000 frames, 50 seconds of game time at the
    /// harness's default 60 frames a second, and RunUntil fails the test if no result comes by
    /// then.
    /// </summary>
    static void Judge(GameHarness g)
    {
        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult, 3000);
    }

    /// <summary>
    /// A bare node carrying only a layer, to pass to OnHit as the thing that struck. No collider or
    /// physics step is involved.
    /// </summary>
    static SceneNode Other(GameHarness g, int layer)
    {
        var n = g.World.CreateNode("other");
        n.Layer = layer;
        return n;
    }

    // The shipped stages, shot from the pose the opening leaves: each fails, each through its own judgement objects.
    [Theory]
    [InlineData("Stage1", "The ball hit the vase", "Vase")]
    [InlineData("Stage2", "The bell was not rung", "Bell")]
    [InlineData("Stage3", "The water missed the window", "Window")]
    [InlineData("Stage4", "The foot was not on the track", "Train")]
    [InlineData("Stage5", "You did not fit through the hole", null)]
    [InlineData("Stage6", "The pot was hit", "Pot")]
    [InlineData("Stage7", "The snowball hit your friend", "Head")]
    [InlineData("Barrel", "The barrel caught your foot", "Barrel")]
    [InlineData("Bag", "Your fist missed the swinging bag", "Bag")]
    [InlineData("Pinata", "Your kick missed the pinata", "Pinata")]
    [InlineData("Cave", "The lamp missed the gem", "Gem")]
    [InlineData("Header", "The ball was not headed", "Ball")]
    [InlineData("Fencing", "The foil missed the target", "Target")]
    [InlineData("Darts", "The dart missed the bullseye", "Board")]
    public void A_failed_stage_names_what_decided_it_marks_it_and_keeps_the_captions_off_it(string stage, string line, string? marked)
    {
        using var g = new GameHarness([stage], 540, 960, shippedStages: true);
        g.Start(stage: 0);
        g.UntilPosing();
        Judge(g);
        Assert.False(g.Game.IsClearStage);
        var telop = g.Ui.TelopUI!;
        // The caption may be wrapped to fit, so line breaks and repeated spaces are folded to
        // single spaces before comparing the wording.
        Assert.Equal(line, string.Join(" ", telop.ReasonText!.text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries)));
        Assert.True(telop.ReasonText.Node.ActiveInHierarchy);

        var flash = g.Find<PropFlash>();
        Assert.NotNull(flash.Target);
        // A null in the data leaves the name unchecked, as for Stage5, but a target must still
        // exist.
        if (marked is not null) Assert.Equal(marked, flash.Target!.Name);
        Assert.NotEmpty(flash.Renderers);
        var prop = ScreenBox.OfProp(flash.Target!, g.World.MainCamera!);
        Assert.NotNull(prop);
        // Both boxes are in screen space and the overlap must be exactly 0: the caption may not
        // cover even a corner of the marked prop.
        Assert.Equal(0f, telop.CaptionBox().OverlapArea(prop!.Value));
    }

    // Every stage of the shipped order, whatever its judgement objects: a failure names something and marks it.
    [Theory]
    [MemberData(nameof(ShippedOrder))]
    public void Every_shipped_stage_that_fails_says_why(string stage)
    {
        using var g = new GameHarness([stage], 540, 960, shippedStages: true);
        g.Start(stage: 0);
        g.UntilPosing();
        Judge(g);
        if (g.Game.IsClearStage) return; // this stage's start pose happens to pass
        Assert.NotEqual("", g.Ui.TelopUI!.ReasonText!.text);
        Assert.NotNull(g.Find<PropFlash>().Target);
    }

    /// <summary>
    /// Public and static because xUnit reads it through MemberData, here and in other test classes.
    /// It reads the stage order from the build output and needs no harness, so a stage added to
    /// that list becomes a new case of each theory using it.
    /// </summary>
    public static TheoryData<string> ShippedOrder()
    {
        var data = new TheoryData<string>();
        var file = Path.Combine(AppContext.BaseDirectory, "Assets", "Resources", "Params", "StageOrderList.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        foreach (var e in doc.RootElement.GetProperty("_stageNameList").EnumerateArray()) data.Add(e.GetProperty("stageName").GetString()!);
        return data;
    }

    [Fact]
    public void The_hit_prop_pulses_toward_the_signal_colour_and_gets_its_own_back()
    {
        using var g = new GameHarness(["Stage1"], 540, 960, shippedStages: true);
        g.Start(stage: 0);
        g.UntilPosing();
        var vase = StageManager.CurrentStage!.Node.FindDeep("Vase")!;
        var mesh = vase.GetComponent<MeshRenderer>()!;
        // Taken before the judgement, since the flash changes the mesh's colour afterwards and
        // Stop is expected to bring back exactly this value.
        var own = mesh.color;
        Judge(g);
        var flash = g.Find<PropFlash>();
        Assert.Same(vase, flash.Target);
        g.Frames(15); // a quarter second: halfway through a pulse
        Assert.NotEqual(own, mesh.color);
        Assert.True(mesh.color.r > own.r, "toward red");
        flash.Stop();
        Assert.Equal(own, mesh.color);
    }

    /// <summary>
    /// A null line means the stage is cleared, with an empty reason and no flash target. The two
    /// TestFailVerdict rows differ only in strikeBeat: the same stage fails when its beat object is
    /// left alone and clears when it is struck.
    /// </summary>
    [Theory]
    [InlineData("TestFailVerdict", false, "The target was not hit")]
    [InlineData("TestFailVerdict", true, null)]
    [InlineData("TestRangeMiss", false, "The target was missed")]
    [InlineData("TestRangeHit", false, null)]
    [InlineData("TestSuccess", false, null)]
    public void Each_kind_of_judgement_object_names_itself_only_when_it_decided_a_failure(string stage, bool strikeBeat, string? line)
    {
        using var g = new GameHarness([stage]);
        g.Start(stage: 0);
        g.UntilPosing();
        // The hit has to land before Judge, so that it already counts when the result is decided.
        if (strikeBeat) g.Find<BeatObject>().OnHit(Other(g, LayerAndTag.PlayerLayer));
        Judge(g);
        Assert.Equal(line is null, g.Game.IsClearStage);
        Assert.Equal(line ?? "", g.Ui.TelopUI!.ReasonText!.text);
        Assert.Equal(line is not null, g.Find<PropFlash>().Target is not null);
    }

    [Fact]
    public void A_protected_hit_after_the_beat_was_struck_is_what_decided_it()
    {
        using var g = new GameHarness(["TestFailVerdict"]);
        g.Start(stage: 0);
        g.UntilPosing();
        var stage = StageManager.CurrentStage!;
        // The node's name matters: "Lamp" is what the expected line "The lamp was hit" is built
        // from.
        var guard = g.World.CreateNode("Lamp").AddComponent<ProtectedObject>();
        guard.Initialize(stage.OnHitProtectedObject);
        // Initialize only gives the guard its callback. The stage's private list is replaced
        // through reflection so that it holds this guard as well; renaming that field makes
        // GetField return null and the test throw here.
        typeof(Stage).GetField("_protectedObjects", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(stage, new List<ProtectedObject> { guard });

        // Strikes the beat first, because an unstruck beat fails this stage by itself with "The
        // target was not hit" and would hide which object decided. The frame stepped in between
        // puts the guard's hit later in game time.
        g.Find<BeatObject>().OnHit(Other(g, LayerAndTag.PlayerLayer));
        g.Frames(1);
        guard.OnHit(Other(g, LayerAndTag.DangerObjectLayer));
        Judge(g);
        Assert.False(g.Game.IsClearStage);
        Assert.Equal("The lamp was hit", g.Ui.TelopUI!.ReasonText!.text);
    }
}
