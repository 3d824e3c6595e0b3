using System.Diagnostics;
using PoseShot.Automation.Autoplay;
using PoseShot.Game;
using PoseShot.Platform.Runtime;

namespace PoseShot.Bench;

/// <summary>
/// One stage of the order played as a player would, attempt after attempt: the bot poses through the pointer to
/// three stars and taps the shot button. Posing frames, the ending (the frame of the shot up to and including the
/// frame that judges it) and the result screen after it are three figures; the bot's input stops at the
/// judgement, so the result screen is the idle "tap to go on" state with its captions, confetti and props settling.
/// </summary>
public sealed class EndingBench(int stage, string stageName) : GameBench
{
    const int ResultFrames = 90;
    const int MaxFrames = 60 * 60;

    readonly Series _ending = new($"frame.game_ending.{stageName}",
        "an ending frame: from the frame of the shot to the frame of the judgement, after posing to three stars");
    readonly Series _physics = new($"frame.game_ending.{stageName}.physics", "the physics phase of those frames");
    readonly Series _engine = new($"frame.game_ending.{stageName}.engine", "the physics engine's own steps in those frames (wall time)");
    readonly Series _overlaps = new($"frame.game_ending.{stageName}.overlaps",
        "our overlap tracking after the engine's steps in those frames (moving kinematic and static trigger shapes; wall time)");
    readonly Series _steady = new($"frame.game_ending.{stageName}.between",
        "the ending frames between the shot's frame and the judgement's (the two that start and judge the ending left out)");
    readonly Series _result = new($"frame.game_result.{stageName}", $"the first {ResultFrames} frames after the judgement, no input");
    readonly Series _posing = new($"frame.game_posing.{stageName}", "a frame of the bot posing this stage through the pointer (after the frame that hands over the character)");

    public override IReadOnlyList<Series> Series => [_ending, _physics, _engine, _overlaps, _steady, _result, _posing];

    public override void Run()
    {
        var game = StartAttempt(stage);
        var host = Host!;
        var world = host.World;
        var bot = new AutoplayBot();
        // The bot thinks outside the measured frame: the figures are the game's.
        InputFrame next = default;
        host.InputSource = () => next;
        var m = new Meter();
        bool handedOver = false;
        for (int frame = 0; frame < MaxFrames && !game.CheckedResult; frame++)
        {
            bool shotBefore = GameStatus.isShot;
            // Posing frames after the first: the first brings in the posable character in place of the opening's.
            bool posing = handedOver && !shotBefore;
            handedOver = GameStatus.isCtrl;
            next = bot.Next(world);
            long engine = world.Physics.EngineTicks, overlaps = world.Physics.OverlapTicks;
            MeasuredFrame(ref m);
            if (shotBefore || GameStatus.isShot)
            {
                _ending.Add(m);
                _physics.Add(PhysicsMicros);
                _engine.Add((world.Physics.EngineTicks - engine) * 1e6 / Stopwatch.Frequency);
                _overlaps.Add((world.Physics.OverlapTicks - overlaps) * 1e6 / Stopwatch.Frequency);
                if (shotBefore && !game.CheckedResult) _steady.Add(m);
                FileFrame(!shotBefore ? "shot" : game.CheckedResult ? "judgement" : "between", m);
            }
            else if (posing)
            {
                _posing.Add(m);
                FileFrame("posing", m);
            }
            else FileFrame("opening", m);
        }
        if (!game.CheckedResult) throw new InvalidOperationException($"{stageName}: no judgement within {MaxFrames} frames");
        host.InputSource = null;
        for (int i = 0; i < ResultFrames; i++)
        {
            MeasuredFrame(ref m);
            _result.Add(m);
            FileFrame("result", m);
        }
    }
}
