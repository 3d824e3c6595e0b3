/*
 * Drives the stand-alone pose editor scene through its buttons and drag handles, as a user would.
 * Open loads the scene, and the tests then pick stages, save and load start and final poses, and
 * toggle the guides. The stage shown on the panel is only a choice; GameStatus.stage holds the
 * committed one, which names the files, and the OK button copies the choice there and reloads the
 * editor. Because GameStatus and Player are static, they outlive a reload, whereas an editor
 * reference fetched earlier goes stale.
 */
using PoseShot.Game;
using PoseShot.Game.PoseData;
using PoseShot.Game.Posing;
using PoseShot.Platform.IO;

namespace PoseShot.Tests.Tools;

[Collection("Serial")]
public class PoseEditorTests
{
    /// <summary>
    /// Runs two frames after loading so that the editor has started before a test looks for it. The
    /// caller disposes the fixture.
    /// </summary>
    static ToolFixture Open(bool poseFolder = true)
    {
        var f = new ToolFixture(poseFolder);
        f.World.Scenes.LoadNow("PoseEditor");
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// Looks the editor up anew on each call, so it still reads the live panel after a reload.
    /// </summary>
    static string Shown(ToolFixture f) => f.Find<PoseEditor>().stageNo!.text;

    /// <summary>
    /// The tool's stages are 1 and 2. Next from 2 or from 5 goes to 1. Previous from 1 gives 0, and
    /// from 0 gives -1, and both wrap to 2; from 5 it simply gives 4, as that step has no upper
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("2", "1", "1")]
    [InlineData("1", "2", "2")]
    [InlineData("0", "1", "2")]
    [InlineData("5", "1", "4")]
    public void Next_and_previous_wrap_within_the_tool_stages_and_leave_the_current_stage(string shown, string next, string prev)
    {
        using var f = Open();
        var editor = f.Find<PoseEditor>();
        editor.stageNo!.text = shown;
        f.Click("NextStage");
        Assert.Equal(next, Shown(f));
        editor.stageNo.text = shown;
        f.Click("PrevStage");
        Assert.Equal(prev, Shown(f));
        // The committed stage is still the 2 it was on opening, because neither button commits a
        // choice.
        Assert.Equal(2, GameStatus.stage);
    }

    [Fact]
    public void A_choice_takes_effect_with_OK_which_reloads_the_editor_on_that_stage()
    {
        using var f = Open();
        var first = f.Find<PoseEditor>();
        f.Click("NextStage");
        // The panel now shows 1 while the committed stage is 2, hence Final2 and not Final1.
        f.Click("SaveFinal");
        Assert.True(File.Exists(Path.Combine(f.PoseFolder, "Final2.csv")), "a save before OK uses the committed stage");

        f.Frames(2);
        Assert.Same(first, f.Find<PoseEditor>());
        Assert.Equal("1", Shown(f)); // a save keeps the editor, with the choice still on its panel
        f.Click("ConfigOK");
        f.Frames(2);
        var editor = f.Find<PoseEditor>();
        // A new instance proves the reload. Code that keeps the old reference across OK would work
        // on a discarded editor.
        Assert.NotSame(first, editor);
        Assert.Equal(1, GameStatus.stage);
        Assert.False(GameStatus.isFirst);
        Assert.False(GameStatus.isStart);
        Assert.Equal("1", Shown(f));
        f.Click("SaveStart");
        Assert.True(File.Exists(Path.Combine(f.PoseFolder, "Stage1.csv")));
    }

    [Fact]
    public void Start_and_final_poses_are_saved_apart_and_each_loads_back_with_the_limbs_whole()
    {
        using var f = Open();
        var input = f.Find<InputController>();
        var rig = input.PlayerController!;

        // Start pose: the left hand out to the side.
        f.Drag(input.lHandController!, rig.leftHand!.part!.Position, new Vec3(0.3f, 0.25f, 0));
        var startHand = Player.lHand!.Position;
        var editor = f.Find<PoseEditor>();
        f.Click("SaveStart");
        var startText = editor.saveInfo;
        // ReadAllLines drops one closing line end, so the extra empty entry means that the file
        // holds the save text followed by two line ends.
        Assert.Equal(startText.Split('\n').Append("").ToArray(), File.ReadAllLines(Path.Combine(f.PoseFolder, "Stage2.csv")));
        f.Frames(2);
        // The save keeps the editor and the pose, and says what it wrote.
        Assert.Same(editor, f.Find<PoseEditor>());
        Assert.Equal(startHand, Player.lHand!.Position, new Near(1e-3f));
        Assert.Equal("Saved Assets/Resources/PoseData/Stage2.csv", editor.status!.text);

        // Final pose, from there: a step aside, the right hand up and the left foot out.
        f.Drag(input.centerController!, rig.spineControll!.Position, new Vec3(0.25f, 0, 0));
        f.Drag(input.rHandController!, rig.rightHand!.part!.Position, new Vec3(0, 0.9f, 0));
        f.Drag(input.lLegController!, rig.leftLeg!.part!.Position, new Vec3(0.2f, 0.15f, 0));
        // Taken before the save as the reference for both the fields the editor stores and the
        // pose loaded back later.
        var final = PlayerPlacements();
        f.Click("SaveFinal");
        var finalText = editor.saveInfo;
        Assert.Equal("Saved Assets/Resources/PoseData/Final2.csv", editor.status!.text);
        Assert.Equal(finalText.Split('\n').Append("").ToArray(), File.ReadAllLines(Path.Combine(f.PoseFolder, "Final2.csv")));
        // Stage2.csv is read again to show that saving the final pose did not overwrite the start
        // pose.
        Assert.Equal(startText.Split('\n').Append("").ToArray(), File.ReadAllLines(Path.Combine(f.PoseFolder, "Stage2.csv")));
        Assert.Equal(final[0], editor.playerPos, new Near(1e-5f));
        Assert.Equal(final[3], editor.rHandPos, new Near(1e-5f));

        f.Frames(2);
        Assert.Equal(final[3], Player.rHand!.Position, new Near(1e-3f));
        // Move the hand away, then load the final pose back.
        f.Drag(input.rHandController!, rig.rightHand!.part!.Position, new Vec3(0.3f, -0.6f, 0));
        // The hand must be more than 0.05 from its saved place, otherwise the load that follows
        // would have nothing to restore.
        Assert.NotEqual(final[3], Player.rHand!.Position, new Near(0.05f));
        f.Click("LoadFinal");
        // Gives the rig some frames to reach the loaded pose, which is then compared within 0.002.
        f.Frames(10);
        var loaded = PlayerPlacements();
        for (int i = 0; i < final.Length; i++) Assert.Equal(final[i], loaded[i], new Near(2e-3f));
        AssertLimbsWhole(f.Find<InputController>().PlayerController!);

        f.Click("LoadStart");
        f.Frames(10);
        Assert.Equal(startHand, Player.lHand!.Position, new Near(2e-3f));
        AssertLimbsWhole(f.Find<InputController>().PlayerController!);
    }

    [Fact]
    public void A_save_that_cannot_write_says_why_and_changes_nothing_else()
    {
        using var f = Open(poseFolder: false);
        var input = f.Find<InputController>();
        f.Drag(input.lHandController!, input.PlayerController!.leftHand!.part!.Position, new Vec3(0.3f, 0.3f, 0));
        var editor = f.Find<PoseEditor>();
        var hand = Player.lHand!.Position;
        // Set by hand so that a failed save which still altered the game's state would be noticed.
        GameStatus.isStart = true;

        f.Click("SaveFinal");
        f.Frames(3);
        Assert.Same(editor, f.Find<PoseEditor>());
        Assert.True(GameStatus.isStart);
        // A refused save must not create the missing folder either.
        Assert.False(Directory.Exists(Path.Combine(f.WorkDir, "Assets")));
        Assert.Equal(hand, Player.lHand!.Position, new Near(1e-4f));
        Assert.StartsWith("Cannot save Final2", editor.status!.text);
        Assert.Contains(f.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Final2"));
    }

    [Fact]
    public void With_guides_on_the_editor_starts_showing_them_and_the_final_pose()
    {
        using var f = Open();
        var input = f.Find<InputController>();
        f.Drag(input.rHandController!, input.PlayerController!.rightHand!.part!.Position, new Vec3(-0.2f, 0.8f, 0));
        var hand = Player.rHand!.Position;
        f.Click("SaveFinal");
        // The flag is set before OK because the editor reads it when it starts; being static, it
        // survives the reload.
        GameStatus.isShowGuide = true;
        f.Click("ConfigOK");   // reloads the editor on the same stage
        f.Frames(3);

        string[] guides = ["FacingArrow", "RightFootGuide", "LeftFootGuide", "RightHandGuide", "LeftHandGuide", "HeadGuide"];
        Assert.All(guides, g => Assert.True(f.Node(g).ActiveSelf, g));
        // The raised hand shows that the final pose was loaded on start, without a click on
        // LoadFinal.
        Assert.Equal(hand, Player.rHand!.Position, new Near(2e-3f));
        f.Click("HideGuides");
        Assert.All(guides, g => Assert.False(f.Node(g).ActiveSelf, g));

        f.Click("PanelToggle");
        Assert.False(f.Node("Panel").ActiveSelf);
        f.Click("PanelToggle");
        Assert.True(f.Node("Panel").ActiveSelf);
    }

    /// <summary>
    /// The order matters to callers that index the array: 0 is the root, 1 the spine, 2 the head, 3
    /// the right hand, 4 the left hand, 5 the left foot and 6 the right foot.
    /// </summary>
    static Vec3[] PlayerPlacements() =>
        [Player.prefab!.Position, Player.spine1!.Position, Player.head!.Position, Player.rHand!.Position, Player.lHand!.Position, Player.lFoot!.Position, Player.rFoot!.Position];

    /// <summary>Each hand and foot still sits at its bone's length from the joint above it.</summary>
    internal static void AssertLimbsWhole(HumanIKController rig)
    {
        // The lengths are those of the rig's bones, 0.25 from elbow to hand and 0.39 from knee to
        // foot, compared to three decimals. A handle that pulled a limb apart would change them.
        Assert.Equal(0.25f, Vec3.Distance(rig.leftHand!.part!.Parent!.Position, rig.leftHand.part.Position), 3);
        Assert.Equal(0.25f, Vec3.Distance(rig.rightHand!.part!.Parent!.Position, rig.rightHand.part.Position), 3);
        Assert.Equal(0.39f, Vec3.Distance(rig.leftLeg!.part!.Parent!.Position, rig.leftLeg.part.Position), 3);
        Assert.Equal(0.39f, Vec3.Distance(rig.rightLeg!.part!.Parent!.Position, rig.rightLeg.part.Position), 3);
    }
}

/// <summary>
/// Lets assertions accept positions that lie within a given distance of each other, the limit
/// included.
/// </summary>
sealed class Near(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance neighbouring values
    /// would hash differently. Closeness also does not chain: with 0.05, 0 matches 0.04 and 0.04
    /// matches 0.08, but 0 does not match 0.08. A constant is therefore the one hash that fits.
    /// </summary>
    public int GetHashCode(Vec3 v) => 0;
}
