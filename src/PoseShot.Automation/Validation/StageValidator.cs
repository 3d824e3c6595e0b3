using System.Globalization;
using PoseShot.Automation.Autoplay;
using PoseShot.Game;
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
/// </summary>
public static class StageValidator
{
    const int MaxFrames = 60 * 120;

    /// <summary>A handle whose goal lies this far from where it stands loses more than half of its share of the
    /// gauge there, so the goal asks the player to move it.</summary>
    public const float MovedPixels = 30f;

    /// <summary>Fewest handles a goal must move, so that a stage asks for a pose and not one or two drags.</summary>
    public const int MinMovedHandles = 3;

    /// <summary>Handle names in the report's column order, and their short column headings.</summary>
    static readonly (string Handle, string Label)[] Columns =
        [("center", "C"), ("head", "Hd"), ("lHand", "LH"), ("rHand", "RH"), ("lLeg", "LF"), ("rLeg", "RF")];

    /// <summary>One play of a stage. <paramref name="Shot"/> is false when the bot found no shot button (no star).
    /// <paramref name="Travel"/> holds, for the centre-alone play, each handle's pixel distance to its goal: the
    /// centre measured from its start, the others from where they stand once the centre is on its goal.</summary>
    public sealed record Play(bool Loaded, bool Cleared, int Stars, float Gauge, float StartGauge, int Frames, string? Error,
        bool Shot = true, IReadOnlyDictionary<string, float>? Travel = null);

    public sealed record Row(int Index, string Name, Play First, Play Second, Play? Third = null)
    {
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
            }
            return p;
        }
    }

    /// <summary>Plays the stages (all, or those of <paramref name="only"/>), writes the report and tells whether every stage passes.</summary>
    public static bool Run(TextWriter output, int[]? only = null)
    {
        var rows = new List<Row>();
        string root = Directory.CreateTempSubdirectory("poseshot-validate-").FullName;
        try
        {
            int count = StageCount(root);
            for (int i = 0; i < count; i++)
            {
                if (only is { Length: > 0 } && !only.Contains(i)) continue;
                var first = PlayStage(root, i, BotPlan.Goal, out string name);
                var second = first.Loaded ? PlayStage(root, i, BotPlan.LimbsBack, out _) : first;
                var third = first.Loaded ? PlayStage(root, i, BotPlan.CentreAlone, out _) : null;
                rows.Add(new Row(i, name, first, second, third));
            }
        }
        finally
        {
            GameRun.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"#",-3} {"stage",-22} {"stars",5} {"gauge",6} {"start",6} {"posed",6} {"limbs back",10} {"centre",7} {"moved",5} {TravelHeading(),-31} {"total",5} {"frames",6}  problems"));
        bool ok = rows.Count > 0;
        foreach (var r in rows)
        {
            var problems = r.Problems();
            ok &= problems.Count == 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Index,-3} {r.Name,-22} {r.First.Stars,5} {r.First.Gauge,6:0.000} {r.First.StartGauge,6:0.000} {Verdict(r.First),6} {Verdict(r.Second),10} {Verdict(r.Third),7} {(r.Third?.Travel is null ? "-" : r.MovedHandles.ToString(CultureInfo.InvariantCulture)),5} {TravelCells(r.Third),-31} {(r.Third?.Travel is null ? "-" : r.TotalTravel.ToString("0", CultureInfo.InvariantCulture)),5} {r.First.Frames,6}  {(problems.Count == 0 ? "ok" : string.Join("; ", problems))}"));
        }
        if (rows.Count == 0) output.WriteLine("the stage order is empty");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"start: gauge of the start pose; centre: the centre dragged alone; moved: handles whose goal lies {MovedPixels:0} px or more away; px at 540x960: the centre from its start, the others from where the body carries them; total: their sum"));
        output.WriteLine(ok ? $"all {rows.Count} stage(s) pass" : "some stages fail their checks");
        return ok;
    }

    static string TravelHeading() => string.Join(' ', Columns.Select(c => $"{c.Label,4}")) + " px";

    static string TravelCells(Play? p) => p?.Travel is { } t
        ? string.Join(' ', Columns.Select(c => string.Create(CultureInfo.InvariantCulture, $"{t[c.Handle],4:0}"))) + "   "
        : "-";

    static string Verdict(Play? p) => p is null || !p.Loaded ? "-" : p.Cleared ? "clear" : p.Shot ? "fail" : "no shot";

    static WorldOptions Options(string root)
    {
        var dir = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var o = new WorldOptions { DataFolder = dir, ScreenWidth = 540, ScreenHeight = 960 };
        o.Assemblies.Add(typeof(Callback).Assembly);
        return o;
    }

    static int StageCount(string root)
    {
        GameRun.Reset();
        using var host = new HeadlessHost(Options(root));
        StageManager.OnAwake();
        return StageManager.StageCount;
    }

    static Play PlayStage(string root, int index, BotPlan plan, out string name)
    {
        GameRun.Reset();
        using var host = new HeadlessHost(Options(root));
        var world = host.World;
        GameStatus.Reset();
        name = "?";
        try
        {
            world.Scenes.LoadNow("Main");
            var game = world.Components.OfType<MainGame>().First();
            game.StageID = index;
            name = StageManager.GetStageName(index) ?? $"(stage {index})";
            var bot = new AutoplayBot(plan);
            host.InputSource = () => bot.Next(world);
            int frames = 0;
            while (!game.CheckedResult && !bot.GaveUp && frames < MaxFrames)
            {
                host.RunFrame();
                frames++;
                if (StageManager.LoadError is { } err) return new Play(false, false, 0, 0, 0, frames, err);
            }
            var travel = plan == BotPlan.CentreAlone ? Travel(bot) : null;
            if (bot.GaveUp) return new Play(true, false, bot.StarsReached, GameStatus.gauge, bot.StartPoseGauge, frames, null, Shot: false, travel);
            if (!game.CheckedResult) return new Play(true, false, bot.StarsReached, GameStatus.gauge, bot.StartPoseGauge, frames, "no judgement", Travel: travel);
            return new Play(true, game.IsClearStage, bot.StarsReached, bot.GaugeAtShot, bot.StartPoseGauge, frames, null, Travel: travel);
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
            t[handle] = Vec2.Distance(from, bot.GoalMarkers[handle]);
        }
        return t;
    }
}
