/*
 * Tests the stage validator from its single checks up to whole runs. The first theory builds its
 * rows by hand from small play factories, so the checks are exercised without playing a stage. The
 * pose generators are measured directly, by the length of each handle's offset and by the gauge it
 * gives. The other tests call StageValidator.Run and read the report it prints, either on a
 * shipped stage or on a temporary stage order that the test deletes in its finally block.
 */
using PoseShot.Automation.Validation;
using static PoseShot.Automation.Validation.StageValidator;

namespace PoseShot.Automation.Tests;

/// <summary>The validator's checks, and its play loop run on a shipped stage by the bot, headless, without the window.</summary>
[Collection("Serial")]
public class StageValidatorTests
{
    /// <summary>
    /// Three handles travel here: center, lHand and rHand. That is enough for the check on how many
    /// handles a goal moves, so rows using this table stay silent on it.
    /// </summary>
    static readonly Dictionary<string, float> s_farTravel = new()
    {
        ["center"] = 80, ["head"] = 0, ["lHand"] = 150, ["rHand"] = 200, ["lLeg"] = 0, ["rLeg"] = 0,
    };

    /// <summary>
    /// With its defaults this is a goal play that passes: loaded, cleared, three stars and a start
    /// gauge of zero. A row changes one argument to trigger one check.
    /// </summary>
    static Play Posed(bool cleared = true, int stars = 3, float startGauge = 0f) =>
        new(true, cleared, stars, 1f, startGauge, 300, null);

    /// <summary>
    /// Stands for the two plays that must not clear: limbs put back, and centre alone. Only the
    /// second is given a travel table, which the count of moved handles is read from.
    /// </summary>
    static Play Judged(bool cleared, IReadOnlyDictionary<string, float>? travel = null) =>
        new(true, cleared, 1, 0.5f, 0f, 300, null, Travel: travel);

    /// <summary>
    /// Fills in StarsAtShot as well, which the pose sets need; the plays made by Posed and Judged
    /// leave it at its default.
    /// </summary>
    static Play Shot(bool cleared, int stars) => new(true, cleared, stars, 0.9f, 0f, 300, null, StarsAtShot: stars);

    /// <summary>
    /// Makes one play per flag, all with the same stars: Set(3, true, false) is two three-star
    /// plays, of which the second fails.
    /// </summary>
    static PoseSet Set(int stars, params bool[] cleared) => new(cleared.Select(c => Shot(c, stars)).ToList());

    /// <summary>
    /// The three single plays are good ones, so a problem in such a row can come only from its pose
    /// sets or its index.
    /// </summary>
    static Row WithSets(int index, PoseSet close, PoseSet far) =>
        new(index, "S", Posed(), Judged(false), Judged(false, s_farTravel), close, far);

    /// <summary>
    /// Each entry holds a label, a row, and a fragment of the one problem expected, or null for
    /// none. Pairs of entries mark the limits: a start gauge of 0.67 is reported and 0.669 is not;
    /// index 2 is reported when every one-star pose clears and index 1 is not. Setting lHand to 29
    /// takes it out of the moved handles, leaving 2 of 3. Poses are numbered from zero, so the
    /// second play of a set is "pose 1".
    /// </summary>
    public static TheoryData<string, Row, string?> Rows => new()
    {
        { "a stage that asks for its pose", new Row(0, "S", Posed(), Judged(false), Judged(false, s_farTravel)), null },
        { "not cleared by the goal", new Row(0, "S", Posed(cleared: false), Judged(false), Judged(false, s_farTravel)), "not cleared by the goal pose" },
        { "two stars at most", new Row(0, "S", Posed(stars: 2), Judged(false), Judged(false, s_farTravel)), "only 2 star(s) reached" },
        { "a start pose on the star line", new Row(0, "S", Posed(startGauge: 0.67f), Judged(false), Judged(false, s_farTravel)), "the start pose already earns a star" },
        { "a start pose just below it", new Row(0, "S", Posed(startGauge: 0.669f), Judged(false), Judged(false, s_farTravel)), null },
        { "cleared with the limbs back", new Row(0, "S", Posed(), Judged(true), Judged(false, s_farTravel)), "the pose does not decide" },
        { "cleared by the centre alone", new Row(0, "S", Posed(), Judged(false), Judged(true, s_farTravel)), "one drag solves it" },
        {
            "a goal that moves two handles",
            new Row(0, "S", Posed(), Judged(false), Judged(false, new Dictionary<string, float>(s_farTravel) { ["lHand"] = 29 })),
            "the goal moves only 2 handle(s)"
        },
        { "three-star poses that all clear, one-star poses that do not", WithSets(2, Set(3, true, true), Set(1, true, false)), null },
        { "a three-star pose that fails", WithSets(2, Set(3, true, false), Set(1, false)), "1 of 2 three-star poses fail (pose 1: not cleared)" },
        { "a pose within tolerance short of three stars", WithSets(2, Set(3, true) with { Plays = [Shot(true, 3), Shot(true, 2)] }, Set(1, false)), "1 of 2 three-star poses fail (pose 1: 2 star(s)" },
        { "every one-star pose clears", WithSets(2, Set(3, true, true), Set(2, true, true)), "every one- and two-star pose clears (2 of 2)" },
        { "the teaching stages may clear every one-star pose", WithSets(1, Set(3, true, true), Set(2, true, true)), null },
        { "a stage that does not load", new Row(0, "S", new Play(false, false, 0, 0, 0, 0, "bad file"), Judged(false)), "bad file" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_check_reports_its_own_fault_and_nothing_else(string _, Row row, string? problem)
    {
        // Single fails on a second problem, so a row also shows that the other checks kept quiet.
        // The stage that does not load relies on this: its play is uncleared and has no stars, yet
        // only the load error may be reported.
        var problems = row.Problems();
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problem, Assert.Single(problems));
    }

    [Fact]
    public void The_bot_proves_the_first_shipped_stage_in_all_three_plays()
    {
        var output = new StringWriter();
        // The report is passed as the failure message, so a failed run shows which check stopped
        // it.
        Assert.True(StageValidator.Run(output, only: [0]), output.ToString());
        var lines = output.ToString().Split('\n');
        // Splitting at the line feed can leave a carriage return at the end of a line, so the row
        // is trimmed before its last word is compared.
        Assert.Contains(lines, l => l.StartsWith("0 ", StringComparison.Ordinal) && l.TrimEnd().EndsWith("ok", StringComparison.Ordinal));
        Assert.Contains("all 1 stage(s) pass", output.ToString());
        Assert.Contains(lines, l => l.StartsWith("0 ", StringComparison.Ordinal) && l.Contains(" 30/30 ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_three_star_poses_are_seeded_and_each_earns_three_stars_wherever_its_handles_land_in_tolerance()
    {
        var poses = StageValidator.ThreeStarPoses("Keeper").ToList();
        Assert.Equal(StageValidator.PosesPerSet, poses.Count);
        // Generating the poses again for the same stage name must give the same offsets in the
        // same order, while another name must give others. A validation result can therefore be
        // repeated.
        Assert.Equal(poses.Select(p => p["rLeg"]), StageValidator.ThreeStarPoses("Keeper").Select(p => p["rLeg"]));
        Assert.NotEqual(poses.Select(p => p["rLeg"]), StageValidator.ThreeStarPoses("Crane").Select(p => p["rLeg"]));
        foreach (var p in poses)
        {
            Assert.Equal(6, p.Count);
            // Offsets lie between half the tolerance and all of it, so the poses test the outer
            // part of the allowed range and not its centre. The 1e-4 allows for float rounding.
            Assert.All(p.Values, o => Assert.InRange(o.Length(), StageValidator.ThreeStarTolerance / 2 - 1e-4f, StageValidator.ThreeStarTolerance + 1e-4f));
            Assert.True(StageValidator.Gauge(p) >= 0.97f);
        }
    }

    [Fact]
    public void The_one_and_two_star_poses_move_only_the_judged_handles_off_their_rings()
    {
        var poses = StageValidator.LoosePoses("Stage4", ["lLeg"]).ToList();
        Assert.Equal(StageValidator.PosesPerSet, poses.Count);
        foreach (var p in poses)
        {
            // The band lies above the 0.67 that counts as a star in the rows, and below the 0.97
            // asked of the three-star poses.
            Assert.InRange(StageValidator.Gauge(p), 0.69f, 0.95f);
            Assert.True(p["lLeg"].Length() > StageValidator.ThreeStarTolerance);
            // Handles that are not judged stay within half the tolerance, so the lowered gauge
            // comes from lLeg.
            Assert.All(p.Where(kv => kv.Key != "lLeg"), kv => Assert.True(kv.Value.Length() <= StageValidator.ThreeStarTolerance / 2));
        }
    }

    /// <summary>An asset folder holding only a stage order, read before the shipped assets.</summary>
    static string OrderOf(params string[] stages)
    {
        // The caller owns this folder and must delete it.
        string root = Directory.CreateTempSubdirectory("poseshot-order-").FullName;
        string folder = Path.Combine(root, "Resources", "Params");
        Directory.CreateDirectory(folder);
        // Names go into the JSON unescaped, so they must hold no quotes or backslashes. With no
        // names the list is empty but the file is still valid.
        File.WriteAllText(Path.Combine(folder, "StageOrderList.json"),
            "{ \"_stageNameList\": [" + string.Join(", ", stages.Select(s => $"{{ \"stageName\": \"{s}\" }}")) + "] }");
        return root;
    }

    /// <summary>
    /// A row starts with its index at the first column, then spaces and text. Messages such as
    /// "stage 2 is not in the stage order" start with a letter and are left out.
    /// </summary>
    static string[] RowLines(string report) =>
        report.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\d+ +\S")).ToArray();

    [Fact]
    public void An_empty_stage_order_fails_and_says_there_is_nothing_to_validate()
    {
        string assets = OrderOf();
        try
        {
            var output = new StringWriter();
            Assert.False(StageValidator.Run(output, assetRoots: [assets]), output.ToString());
            string report = output.ToString();
            Assert.Empty(RowLines(report));
            Assert.Contains("has no stage: nothing to validate", report);
            Assert.EndsWith("no stage validated", report.TrimEnd());
            // The word may appear nowhere in the report, so an empty run cannot be read as a
            // success.
            Assert.DoesNotContain("pass", report);
        }
        finally { Directory.Delete(assets, recursive: true); }
    }

    /// <summary>Stages whose scenes are missing fail at once, so the rows show which indices a run plays.</summary>
    [Fact]
    public void A_full_run_plays_exactly_the_stages_of_the_order()
    {
        string assets = OrderOf("NoSuchFirst", "NoSuchSecond");
        try
        {
            var output = new StringWriter();
            Assert.False(StageValidator.Run(output, assetRoots: [assets]));
            var rows = RowLines(output.ToString());
            // Exactly two rows show that the temporary order is used alone, with no stage added
            // from the shipped one.
            Assert.Equal(2, rows.Length);
            Assert.StartsWith("0   NoSuchFirst ", rows[0], StringComparison.Ordinal);
            Assert.StartsWith("1   NoSuchSecond ", rows[1], StringComparison.Ordinal);
            Assert.All(rows, r => Assert.Contains("which does not exist", r));
        }
        finally { Directory.Delete(assets, recursive: true); }
    }

    [Fact]
    public void An_index_past_the_order_fails_the_run_instead_of_being_left_out()
    {
        string assets = OrderOf("NoSuchFirst", "NoSuchSecond");
        try
        {
            var output = new StringWriter();
            // The order has indices 0 and 1, so 1 is the last valid index and 2 is the first one
            // past the end.
            Assert.False(StageValidator.Run(output, only: [1, 2], assetRoots: [assets]));
            string report = output.ToString();
            Assert.StartsWith("1   NoSuchSecond ", Assert.Single(RowLines(report)), StringComparison.Ordinal);
            // The missing scene of stage 1 already makes the run fail, so this message is what
            // shows that index 2 was noticed.
            Assert.Contains("stage 2 is not in the stage order, which has 2 stage(s)", report);
        }
        finally { Directory.Delete(assets, recursive: true); }
    }
}
