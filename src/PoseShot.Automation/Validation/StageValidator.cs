using System.Globalization;
using PoseShot.Automation.Autoplay;
using PoseShot.Game;
using PoseShot.Game.PoseData;
using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Automation.Validation;

/// <summary>
/// The validator (<c>poseshot validate</c>): every stage of the order played headless, in a temporary data folder, by the bot
/// through the pointer alone. First play: pose toward the goal and shoot, which must clear with three stars.
/// Second play: pose to three stars, drag every limb and the head back to where they began, shoot, which must
/// fail, so the outcome depends on the pose. Third play: drag the centre alone onto its goal and shoot if a star
/// allows it, which must not clear, so no stage is solved by one drag. The start pose must be below one star.
/// The report gives, per stage, how many handles the goal moves and how far each must travel: the centre from
/// where it starts, the head and each limb from where the body carries it once the centre is on its goal.
/// Then two seeded sets of poses a player could make, each posed through the pointer and shot: three-star poses
/// (every handle released within <see cref="ThreeStarTolerance"/> of its marker, in a random direction), which
/// must all clear, and one- and two-star poses (some of the handles the goal moves released well off their
/// markers), whose clear rate must be below that of the three-star poses after the first two stages.
/// Distances are in the layout of a 540-pixel-wide play area whatever the size played at, so the table reads the
/// same at every size.
/// </summary>
public static class StageValidator
{
    const int MaxFrames = 60 * 120;

    /// <summary>A handle whose goal lies this far from where it stands loses more than half of its share of the
    /// gauge there, so the goal asks the player to move it.</summary>
    public const float MovedPixels = 30f;

    /// <summary>Fewest handles a goal must move, so that a stage asks for a pose and not one or two drags.</summary>
    public const int MinMovedHandles = 3;

    /// <summary>Every handle within this many reference-layout pixels (1080 wide) of its marker at once still earns
    /// three stars: 0.02 of the gauge is lost at most (0.97 is three stars). 3 px in a 540-wide play area.</summary>
    public const float ThreeStarTolerance = 6f;

    /// <summary>Poses in each of the two seeded sets.</summary>
    public const int PosesPerSet = 30;

    /// <summary>Stages of the order, from the first, that teach and may clear every one- and two-star pose.</summary>
    public const int TeachingStages = 2;

    /// <summary>Handle names in the report's column order, and their short column headings.</summary>
    static readonly (string Handle, string Label)[] Columns =
        [("center", "C"), ("head", "Hd"), ("lHand", "LH"), ("rHand", "RH"), ("lLeg", "LF"), ("rLeg", "RF")];

    /// <summary>One play of a stage. <paramref name="Shot"/> is false when the bot found no shot button (no star).
    /// <paramref name="Travel"/> holds, for the centre-alone play, each handle's pixel distance to its goal: the
    /// centre measured from its start, the others from where they stand once the centre is on its goal.</summary>
    public sealed record Play(bool Loaded, bool Cleared, int Stars, float Gauge, float StartGauge, int Frames, string? Error,
        bool Shot = true, IReadOnlyDictionary<string, float>? Travel = null, int StarsAtShot = 0,
        IReadOnlyDictionary<string, float>? Off = null, float Hidden = float.NaN, string HiddenBy = "",
        IReadOnlyList<string>? Judged = null);

    /// <summary>The outcomes of one seeded set of poses.</summary>
    public sealed record PoseSet(IReadOnlyList<Play> Plays)
    {
        /// <summary>Poses shot with one or two stars.</summary>
        public IEnumerable<Play> Loose => Plays.Where(p => p.Shot && p.StarsAtShot is 1 or 2);
    }

    public sealed record Row(int Index, string Name, Play First, Play Second, Play? Third = null, PoseSet? Close = null, PoseSet? Far = null)
    {
        /// <summary>The three-star play's rule is enforced: every pose within tolerance must reach three stars and clear.</summary>
        public bool Enforce { get; init; } = true;

        /// <summary>Three-star poses that cleared, of all the three-star set.</summary>
        public (int Cleared, int Of) CloseClears => Close is { } c ? (c.Plays.Count(p => p.Cleared && p.StarsAtShot == 3), c.Plays.Count) : (0, 0);

        /// <summary>One- and two-star poses that cleared, of those shot with one or two stars.</summary>
        public (int Cleared, int Of) FarClears => Far is { } f ? (f.Loose.Count(p => p.Cleared), f.Loose.Count()) : (0, 0);

        /// <summary>Pixels the six handles must travel in all: a rough measure of how much posing the goal asks.</summary>
        public float TotalTravel => Third?.Travel is { } t ? t.Values.Sum() : 0;

        /// <summary>Handles whose goal lies at least <see cref="MovedPixels"/> from where they stand.</summary>
        public int MovedHandles => Third?.Travel is { } t ? t.Values.Count(d => d >= MovedPixels) : 0;

        public List<string> Problems()
        {
            var p = new List<string>();
            if (!First.Loaded) p.Add(First.Error ?? "does not load");
            else
            {
                if (!First.Cleared) p.Add("not cleared by the goal pose");
                if (First.Stars < 3) p.Add($"only {First.Stars} star(s) reached");
                if (First.StartGauge >= 0.67f) p.Add($"the start pose already earns a star (gauge {First.StartGauge:0.000})");
                if (Second.Cleared) p.Add("cleared with the limbs back at the start: the pose does not decide");
                if (Third is { } c)
                {
                    if (c.Cleared) p.Add(string.Create(CultureInfo.InvariantCulture, $"cleared by the centre alone (gauge {c.Gauge:0.000}): one drag solves it"));
                    if (c.Travel is { } t && MovedHandles < MinMovedHandles)
                    {
                        var still = Columns.Where(k => t[k.Handle] < MovedPixels)
                            .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Label} {t[k.Handle]:0} px"));
                        p.Add($"the goal moves only {MovedHandles} handle(s) by {MovedPixels:0} px or more; these stay near where they stand: {string.Join(", ", still)}");
                    }
                }
                if (Enforce) p.AddRange(PoseProblems());
            }
            return p;
        }

        /// <summary>The faults of the two pose sets and of the centre's ring at the start.</summary>
        public List<string> PoseProblems()
        {
            var p = new List<string>();
            if (Close is { } close)
            {
                var bad = close.Plays.Select((pl, i) => (pl, i)).Where(x => !(x.pl.Cleared && x.pl.StarsAtShot == 3)).ToList();
                if (bad.Count > 0)
                {
                    var (pl, i) = bad[0];
                    string why = pl.StarsAtShot < 3
                        ? string.Create(CultureInfo.InvariantCulture, $"{pl.StarsAtShot} star(s), gauge {pl.Gauge:0.000}{Farthest(pl)}")
                        : "not cleared";
                    p.Add($"{bad.Count} of {close.Plays.Count} three-star poses fail (pose {i}: {why})");
                }
            }
            if (Close is { } reach && reach.Plays.Where(pl => pl.Off is not null).SelectMany((pl, i) => pl.Off!.Select(kv => (kv.Key, kv.Value, i)))
                    .Where(x => x.Value > ReachPixels).OrderByDescending(x => x.Value).FirstOrDefault() is { Key: not null } shortest)
                p.Add(string.Create(CultureInfo.InvariantCulture,
                    $"a handle stops short of its ring ({Label(shortest.Key)} {shortest.Value:0.0} px off in three-star pose {shortest.i}, released within {ThreeStarTolerance / 2:0.#} px)"));
            if (Index >= TeachingStages && Far is not null && FarClears.Of > 0 && FarClears.Cleared == FarClears.Of)
                p.Add($"every one- and two-star pose clears ({FarClears.Cleared} of {FarClears.Of}): matching better is not rewarded");
            return p;
        }

        static string Farthest(Play pl) => pl.Off is { Count: > 0 } off
            ? string.Create(CultureInfo.InvariantCulture, $", {off.MaxBy(kv => kv.Value).Key} {off.Values.Max():0.0} px off its ring")
            : "";
    }

    /// <summary>Plays the stages (all, or those of <paramref name="only"/>), writes the report and tells whether every stage passes.</summary>
    /// <param name="width">Width of the play area the stages are played in (its height follows at 9:16 inside
    /// <paramref name="height"/>).</param>
    /// <param name="enforcePoses">Whether a row fails on its pose sets (three-star poses that do not all clear,
    /// one- and two-star poses that all clear, a hidden centre ring) or only reports them.</param>
    /// <param name="poses">Also list every pose of both sets: its stars, gauge, outcome and how far each handle was off.</param>
    /// <param name="assetRoots">Folders searched for assets before the usual ones (another stage order, other stages).</param>
    public static bool Run(TextWriter output, int[]? only = null, int width = 540, int height = 960, bool enforcePoses = true, bool poses = false,
        IReadOnlyList<string>? assetRoots = null)
    {
        s_width = width;
        s_height = height;
        s_assetRoots = assetRoots ?? [];
        var rows = new List<Row>();
        var refused = new List<string>();
        int count = 0;
        string root = Directory.CreateTempSubdirectory("poseshot-validate-").FullName;
        try
        {
            count = StageCount(root);
            // An index the order does not have would otherwise be left out without a word, and the run pass.
            foreach (int n in (only ?? []).Distinct().Where(n => n < 0 || n >= count).Order())
                refused.Add(string.Create(CultureInfo.InvariantCulture, $"stage {n} is not in the stage order, which has {count} stage(s)"));
            for (int i = 0; i < count; i++)
            {
                if (only is { Length: > 0 } && !only.Contains(i)) continue;
                var first = PlayStage(root, i, BotPlan.Goal, out string name);
                var second = first.Loaded ? PlayStage(root, i, BotPlan.LimbsBack, out _) : first;
                var third = first.Loaded ? PlayStage(root, i, BotPlan.CentreAlone, out _) : null;
                PoseSet? close = null, far = null;
                if (first.Loaded && third?.Travel is { } travel)
                {
                    close = new PoseSet(ThreeStarPoses(name).Select(o => PlayStage(root, i, BotPlan.Goal, out _, o)).ToList());
                    far = new PoseSet(LoosePoses(name, first.Judged is { Count: > 0 } judged ? judged : Moved(travel)).Select(o => PlayStage(root, i, BotPlan.Goal, out _, o)).ToList());
                }
                rows.Add(new Row(i, name, first, second, third, close, far) { Enforce = enforcePoses });
            }
        }
        finally
        {
            GameRun.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"#",-3} {"stage",-22} {"stars",5} {"gauge",6} {"start",6} {"posed",6} {"limbs back",10} {"centre",7} {"moved",5} {TravelHeading(),-31} {"total",5} {"3-star",6} {"1-2-star",8} {"frames",6}  problems"));
        bool ok = rows.Count > 0 && refused.Count == 0;
        foreach (var r in rows)
        {
            var problems = r.Problems();
            ok &= problems.Count == 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Index,-3} {r.Name,-22} {r.First.Stars,5} {r.First.Gauge,6:0.000} {r.First.StartGauge,6:0.000} {Verdict(r.First),6} {Verdict(r.Second),10} {Verdict(r.Third),7} {(r.Third?.Travel is null ? "-" : r.MovedHandles.ToString(CultureInfo.InvariantCulture)),5} {TravelCells(r.Third),-31} {(r.Third?.Travel is null ? "-" : r.TotalTravel.ToString("0", CultureInfo.InvariantCulture)),5} {CloseCell(r),6} {FarCell(r),8} {r.First.Frames,6}  {(problems.Count == 0 ? "ok" : string.Join("; ", problems))}"));
            if (!float.IsNaN(r.First.Hidden) && r.First.Hidden < HiddenPixels)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    (note: when posing begins the {r.First.HiddenBy} handle stands {r.First.Hidden:0.0} px from the centre's ring; the handles are drawn aside from it)"));
            if (!r.Enforce && r.PoseProblems() is { Count: > 0 } notes)
                output.WriteLine($"    (reported, not yet enforced: {string.Join("; ", notes)})");
            if (poses)
                foreach (var (set, label) in new[] { (r.Close, "3-star"), (r.Far, "1-2-star") })
                    for (int k = 0; set is not null && k < set.Plays.Count; k++)
                        output.WriteLine(PoseLine(label, k, set.Plays[k]));
        }
        foreach (var line in refused) output.WriteLine(line);
        if (count == 0) output.WriteLine($"the stage order ({StageManager.StageOrderFile}) has no stage: nothing to validate");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: gauge of the start pose; centre: the centre dragged alone; moved: handles whose goal lies {MovedPixels:0} px or more away; px at 540x960: the centre from its start, the others from where the body carries them; total: their sum"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"3-star: of {PosesPerSet} seeded poses with every handle released within {ThreeStarTolerance / 2:0.#} px (at 540x960) of its ring, those that earned three stars and cleared (all must); 1-2-star: of {PosesPerSet} seeded poses with some moved handles released well off their rings, those shot with one or two stars, and how many of them cleared (fewer than all after the first {TeachingStages} stages); play area {s_width}x{s_height}"));
        output.WriteLine(ok ? $"all {rows.Count} stage(s) pass" : rows.Count == 0 ? "no stage validated" : "some stages fail their checks");
        return ok;
    }

    static string TravelHeading() => string.Join(' ', Columns.Select(c => $"{c.Label,4}")) + " px";

    static string TravelCells(Play? p) => p?.Travel is { } t
        ? string.Join(' ', Columns.Select(c => string.Create(CultureInfo.InvariantCulture, $"{t[c.Handle],4:0}"))) + "   "
        : "-";

    static string Verdict(Play? p) => p is null || !p.Loaded ? "-" : p.Cleared ? "clear" : p.Shot ? "fail" : "no shot";

    static string CloseCell(Row r) => r.Close is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{r.CloseClears.Cleared}/{r.CloseClears.Of}");

    static string FarCell(Row r) => r.Far is null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{r.FarClears.Cleared}/{r.FarClears.Of}");

    static int s_width = 540, s_height = 960;
    static IReadOnlyList<string> s_assetRoots = [];

    static string PoseLine(string set, int k, Play p) => string.Create(CultureInfo.InvariantCulture,
        $"    {set,-8} {k,2}: {p.StarsAtShot} star(s) gauge {p.Gauge:0.000} {Verdict(p),-7} off px {(p.Off is { } off ? string.Join(' ', Columns.Select(c => $"{c.Label} {off[c.Handle]:0.0}")) : "-")}");

    /// <summary>A three-star pose's handle standing farther than this (pixels at 540x960) from its ring was
    /// released within the tolerance but could not get there: the goal asks more than the limb reaches.</summary>
    public const float ReachPixels = ThreeStarTolerance / 2 + 1.5f;

    static string Label(string handle) => Columns.First(c => c.Handle == handle).Label;

    /// <summary>A start handle closer than this (in pixels at 540x960) to the centre's goal marker hides its ring.</summary>
    public const float HiddenPixels = 12f;

    /// <summary>Seeds each stage's pose sets from its name, so a stage keeps its poses when the order changes.</summary>
    static int Seed(string name, int set)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return (int)(h ^ (uint)set * 2654435761u) & int.MaxValue;
    }

    /// <summary>The three-star set: every handle released between half and all of the tolerance from its marker,
    /// in a random direction (reference-layout pixels).</summary>
    public static IEnumerable<Dictionary<string, Vec2>> ThreeStarPoses(string stage)
    {
        var rng = new Random(Seed(stage, 3));
        for (int k = 0; k < PosesPerSet; k++)
        {
            var o = new Dictionary<string, Vec2>();
            foreach (var (h, _) in Columns) o[h] = Around(rng, ThreeStarTolerance * (0.5f + 0.5f * rng.NextSingle()));
            yield return o;
        }
    }

    /// <summary>The one- and two-star set: one to three of the handles the goal moves (by <see cref="MovedPixels"/>
    /// or more) released off their markers, far enough to cost a star, not so far as to cost all three, the others
    /// within the three-star tolerance. The gauge the offsets would give is worked out before playing.</summary>
    public static IEnumerable<Dictionary<string, Vec2>> LoosePoses(string stage, IReadOnlyList<string> moved)
    {
        var rng = new Random(Seed(stage, 1));
        if (moved.Count == 0) moved = Columns.Select(c => c.Handle).ToList();
        for (int k = 0; k < PosesPerSet; k++)
        {
            for (int tries = 0; ; tries++)
            {
                var o = new Dictionary<string, Vec2>();
                foreach (var (h, _) in Columns) o[h] = Around(rng, ThreeStarTolerance * 0.5f * rng.NextSingle());
                int n = 1 + rng.Next(Math.Min(3, moved.Count));
                foreach (var h in moved.OrderBy(_ => rng.Next()).Take(n))
                    o[h] = Around(rng, h == "center" ? 10f + 25f * rng.NextSingle() : 25f + 95f * rng.NextSingle());
                float g = Gauge(o);
                if (g is >= 0.69f and <= 0.95f || tries > 200) { yield return o; break; }
            }
        }
    }

    /// <summary>The handles whose goal lies <see cref="MovedPixels"/> or more from where they stand.</summary>
    static List<string> Moved(IReadOnlyDictionary<string, float> travel) =>
        Columns.Select(c => c.Handle).Where(h => travel[h] >= MovedPixels).ToList();

    static string HandleName(ControllTarget t) => t switch
    {
        ControllTarget.Center => "center", ControllTarget.Head => "head", ControllTarget.LeftHand => "lHand",
        ControllTarget.RightHand => "rHand", ControllTarget.LeftLeg => "lLeg", _ => "rLeg",
    };

    /// <summary>The gauge of handles at these offsets from their markers, as the game scores it.</summary>
    public static float Gauge(IReadOnlyDictionary<string, Vec2> offsets)
    {
        float g = 0;
        foreach (var (h, v) in offsets)
        {
            float d = v.Length();
            g += h == "center" ? Math.Clamp(0.55f - 0.01f * d, 0f, 0.5f) : Math.Clamp(0.11f - 0.002f * d, 0f, 0.1f);
        }
        return g;
    }

    static Vec2 Around(Random rng, float radius)
    {
        float a = rng.NextSingle() * MathF.Tau;
        return new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    static WorldOptions Options(string root)
    {
        var dir = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var o = new WorldOptions { DataFolder = dir, ScreenWidth = s_width, ScreenHeight = s_height };
        o.Assemblies.Add(typeof(Callback).Assembly);
        o.AssetRoots.AddRange(s_assetRoots);
        return o;
    }

    static int StageCount(string root)
    {
        GameRun.Reset();
        using var host = new HeadlessHost(Options(root));
        StageManager.OnAwake();
        return StageManager.StageCount;
    }

    static Play PlayStage(string root, int index, BotPlan plan, out string name, IReadOnlyDictionary<string, Vec2>? offsets = null)
    {
        GameRun.Reset();
        using var host = new HeadlessHost(Options(root));
        var world = host.World;
        To540 = 540f / world.Screen.Width;
        GameStatus.Reset();
        name = "?";
        try
        {
            world.Scenes.LoadNow("Main");
            var game = world.Components.OfType<MainGame>().First();
            game.StageID = index;
            name = StageManager.GetStageName(index) ?? $"(stage {index})";
            var bot = new AutoplayBot(plan, offsets);
            host.InputSource = () => bot.Next(world);
            int frames = 0;
            while (!game.CheckedResult && !bot.GaveUp && frames < MaxFrames)
            {
                host.RunFrame();
                frames++;
                if (StageManager.LoadError is { } err) return new Play(false, false, 0, 0, 0, frames, err);
            }
            // The game plays on past a refused goal pose (its markers stay where the scene put them); a stage cannot.
            if (world.Components.OfType<MyPoseEditor>().FirstOrDefault(e => !e.IsDestroyed)?.PoseDataError is { } poseError)
                return new Play(false, false, 0, 0, 0, frames, poseError);
            var travel = plan == BotPlan.CentreAlone ? Travel(bot) : null;
            var off = Off(bot);
            var (hidden, hiddenBy) = Hidden(bot);
            var judged = StageManager.CurrentStage?.JudgedHandles.Where(t => t != ControllTarget.Invalid).Select(HandleName).Distinct().ToList();
            if (bot.GaveUp) return new Play(true, false, bot.StarsReached, GameStatus.gauge, bot.StartPoseGauge, frames, null, Shot: false, travel, 0, off, hidden, hiddenBy, judged);
            if (!game.CheckedResult) return new Play(true, false, bot.StarsReached, GameStatus.gauge, bot.StartPoseGauge, frames, "no judgement", Travel: travel, Off: off, Hidden: hidden, HiddenBy: hiddenBy, Judged: judged);
            return new Play(true, game.IsClearStage, bot.StarsReached, bot.GaugeAtShot, bot.StartPoseGauge, frames, null, Travel: travel,
                StarsAtShot: bot.StarsAtShot, Off: off, Hidden: hidden, HiddenBy: hiddenBy, Judged: judged);
        }
        catch (SceneFileException e)
        {
            return new Play(false, false, 0, 0, 0, 0, e.Message);
        }
    }

    /// <summary>Each handle's distance to its goal: the centre from its start, the rest from where they stood once
    /// the centre alone had been dragged onto its goal.</summary>
    static Dictionary<string, float>? Travel(AutoplayBot bot)
    {
        if (bot.GoalMarkers.Count == 0 || bot.HandlesAtShot.Count == 0) return null;
        var t = new Dictionary<string, float>();
        foreach (var (handle, _) in Columns)
        {
            var from = handle == "center" ? bot.StartHandles[handle] : bot.HandlesAtShot[handle];
            t[handle] = Vec2.Distance(from, bot.GoalMarkers[handle]) * To540;
        }
        return t;
    }

    /// <summary>Screen pixels to pixels of a 540-wide play area.</summary>
    static float To540 = 1f;

    /// <summary>Each handle's distance from its marker at the shot, in pixels at 540x960.</summary>
    static Dictionary<string, float>? Off(AutoplayBot bot)
    {
        if (bot.GoalMarkers.Count == 0 || bot.HandlesAtShot.Count == 0) return null;
        return Columns.ToDictionary(c => c.Handle, c => Vec2.Distance(bot.HandlesAtShot[c.Handle], bot.GoalMarkers[c.Handle]) * To540);
    }

    /// <summary>How near the centre's goal marker the nearest handle stands when posing begins (pixels at 540x960).</summary>
    static (float Distance, string Handle) Hidden(AutoplayBot bot)
    {
        if (bot.GoalMarkers.Count == 0 || bot.StartHandles.Count == 0) return (float.NaN, "");
        var goal = bot.GoalMarkers["center"];
        var nearest = bot.StartHandles.MinBy(h => Vec2.Distance(h.Value, goal));
        return (Vec2.Distance(nearest.Value, goal) * To540, Label(nearest.Key));
    }
}
