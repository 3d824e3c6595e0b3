using System.CommandLine;
using System.Globalization;
using PoseShot.Desktop.Autoplay;
using PoseShot.Platform;

namespace PoseShot.Desktop;

/// <summary>
/// <c>poseshot validate</c>: every stage of the order played headless, in a temporary data folder, by the bot
/// through the pointer alone. First play: pose toward the goal and shoot, which must clear with three stars.
/// Second play: pose to three stars, drag every limb and the head back to where they began, shoot, which must
/// fail, so the outcome depends on the pose. The start pose must be below one star.
/// </summary>
public static class ValidateCommand
{
    const int MaxFrames = 60 * 120;

    public static Command Create()
    {
        var cmd = new Command("validate", "Play every stage of the order headless with the bot and check each one is clearable only by posing");
        var only = new Option<int[]>("--only") { Description = "Validate only these stage indices", HelpName = "N", AllowMultipleArgumentsPerToken = true };
        cmd.Options.Add(only);
        cmd.SetAction(r => Run(Console.Out, r.GetValue(only)));
        return cmd;
    }

    public sealed record Play(bool Loaded, bool Cleared, int Stars, float Gauge, float StartGauge, int Frames, string? Error);

    public sealed record Row(int Index, string Name, Play First, Play Second)
    {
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
            }
            return p;
        }
    }

    public static int Run(TextWriter output, int[]? only = null)
    {
        var rows = new List<Row>();
        string root = Directory.CreateTempSubdirectory("poseshot-validate-").FullName;
        try
        {
            int count = StageCount(root);
            for (int i = 0; i < count; i++)
            {
                if (only is { Length: > 0 } && !only.Contains(i)) continue;
                var first = PlayStage(root, i, returnLimbs: false, out string name);
                var second = first.Loaded ? PlayStage(root, i, returnLimbs: true, out _) : first;
                rows.Add(new Row(i, name, first, second));
            }
        }
        finally
        {
            GameRun.Reset();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"#",-3} {"stage",-22} {"stars",5} {"gauge",6} {"start",6} {"posed",8} {"limbs back",10} {"frames",6}  problems"));
        bool ok = rows.Count > 0;
        foreach (var r in rows)
        {
            var problems = r.Problems();
            ok &= problems.Count == 0;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Index,-3} {r.Name,-22} {r.First.Stars,5} {r.First.Gauge,6:0.000} {r.First.StartGauge,6:0.000} {Verdict(r.First),8} {Verdict(r.Second),10} {r.First.Frames,6}  {(problems.Count == 0 ? "ok" : string.Join("; ", problems))}"));
        }
        if (rows.Count == 0) output.WriteLine("the stage order is empty");
        output.WriteLine(ok ? $"all {rows.Count} stage(s) pass" : "some stages fail their checks");
        return ok ? ExitCodes.Ok : ExitCodes.Failed;
    }

    static string Verdict(Play p) => !p.Loaded ? "-" : p.Cleared ? "clear" : "fail";

    static WorldOptions Options(string root)
    {
        var dir = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var o = new WorldOptions { DataFolder = dir, ScreenWidth = 540, ScreenHeight = 960 };
        o.Assemblies.Add(typeof(PoseShot.Callback).Assembly);
        return o;
    }

    static int StageCount(string root)
    {
        GameRun.Reset();
        using var host = new HeadlessHost(Options(root));
        StageManager.OnAwake();
        return StageManager.StageCount;
    }

    static Play PlayStage(string root, int index, bool returnLimbs, out string name)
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
            var bot = new AutoplayBot(returnLimbs);
            host.InputSource = () => bot.Next(world);
            int frames = 0;
            while (!game.CheckedResult && frames < MaxFrames)
            {
                host.RunFrame();
                frames++;
                if (StageManager.LoadError is { } err) return new Play(false, false, 0, 0, 0, frames, err);
            }
            if (!game.CheckedResult) return new Play(true, false, bot.StarsReached, GameStatus.gauge, bot.StartPoseGauge, frames, "no judgement");
            return new Play(true, game.IsClearStage, bot.StarsReached, bot.GaugeAtShot, bot.StartPoseGauge, frames, null);
        }
        catch (SceneFileException e)
        {
            return new Play(false, false, 0, 0, 0, 0, e.Message);
        }
    }
}
