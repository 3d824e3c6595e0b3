using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.Stages;
using PoseShot.Platform.Animation;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Stages;

/// <summary>
/// The ending plays the pose the player made: at the shot every body part of the ending rig stands where the
/// posed body had it, bone for bone in world space, and stays there. The fixture's opening leaves every joint
/// turned away from the rig's rest, so a part the shot does not carry over keeps the opening's pose and shows.
/// </summary>
[Collection("Serial")]
public class JudgedPoseTests
{
    const float PositionTolerance = 1e-3f;
    const float AngleToleranceDegrees = 0.2f;

    static Vec2 At(ScreenRect r) => new(r.position.X, r.position.Y);

    /// <summary>Plays the fixture to posing, moves every handle and the head, and returns the harness.</summary>
    static GameHarness Posed()
    {
        var g = new GameHarness(["TestPosedOpening"], 1080, 1920);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        (ScreenRect Handle, Vec2 By)[] drags =
        [
            (input.centerController!, new(30, -20)), (input.headController!, new(70, 10)),
            (input.lHandController!, new(80, -110)), (input.rHandController!, new(-70, -140)),
            (input.lLegController!, new(60, -70)), (input.rLegController!, new(-50, -80)),
        ];
        foreach (var (handle, by) in drags)
        {
            var from = At(handle);
            g.Host.Pointer.Press(from).Hold(1).MoveTo(from + by, 6).Hold(10).Release().Idle(2);
            g.Frames(22);
        }
        return g;
    }

    /// <summary>The bone of the control rig that a slot of the ending rig shows: the same place in the same hierarchy.</summary>
    static SceneNode Counterpart(SceneNode endingRig, SceneNode endingBone, SceneNode controlRig)
    {
        var path = endingBone.PathFrom(endingRig);
        return controlRig.Find(path) ?? throw new InvalidOperationException($"the control rig has no '{path}'");
    }

    static float AngleBetween(Quat a, Quat b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    public static TheoryData<TransformID> Parts()
    {
        var d = new TheoryData<TransformID>();
        for (var id = TransformID.Center; id < TransformID.LAST_ID; id++) d.Add(id);
        return d;
    }

    // The hands and feet are not copied themselves: they ride on the copied elbows and knees, so their places
    // follow; their own turn is the rig's (the solver turns the control rig's to its target).
    static bool TurnCarried(TransformID id) =>
        id is not (TransformID.LeftHand or TransformID.RightHand or TransformID.LeftFoot or TransformID.RightFoot);

    [Theory]
    [MemberData(nameof(Parts))]
    public void At_the_shot_the_ending_rig_shows_each_body_part_where_the_player_posed_it(TransformID part)
    {
        using var g = Posed();
        var stage = StageManager.CurrentStage!;
        var ending = stage.PlayerIKForOPED!;
        var control = stage.PlayerIKController!.Node;
        var bone = ending.GetTransforms()[(int)part]!;
        var posed = Counterpart(ending.Node, bone, control);

        // Before the shot the ending rig still holds the opening's pose: this part stands elsewhere.
        float movedBefore = Vec3.Distance(bone.Position, posed.Position);
        float turnedBefore = AngleBetween(bone.Rotation, posed.Rotation);
        Assert.True(movedBefore > 0.01f || (TurnCarried(part) && turnedBefore > 2f),
            $"{part}: the posed body and the ending rig agree before the shot ({movedBefore:0.0000} apart, {turnedBefore:0.00}° turned)");

        g.Shoot();
        Assert.True(ending.Node.ActiveInHierarchy && !control.ActiveInHierarchy, "the ending rig is not the one shown");
        var (wantPosition, wantRotation) = (posed.Position, posed.Rotation);
        // On the shot and on the ending's frames after it, the part stays where it was posed.
        for (int frame = 0; frame < 3; frame++)
        {
            float off = Vec3.Distance(wantPosition, bone.Position);
            Assert.True(off < PositionTolerance, $"frame {frame} of the ending: {part} is {off:0.0000} from where it was posed");
            if (TurnCarried(part))
            {
                float turn = AngleBetween(wantRotation, bone.Rotation);
                Assert.True(turn < AngleToleranceDegrees, $"frame {frame} of the ending: {part} is turned {turn:0.00}° from its posed turn");
            }
            g.Frames(1);
        }
    }

    [Fact]
    public void A_stage_keeps_its_ending_and_result_timelines_from_starting_when_it_loads()
    {
        // The fixture's timeline players are left to start by themselves; its ending moves a flag from the first key on.
        using var g = new GameHarness(["TestSelfStarting"], 1080, 1920);
        g.Start(0);
        g.RunUntil(() => StageManager.CurrentStage is not null);
        var stage = StageManager.CurrentStage!;
        var flag = stage.Node.Find("Flag")!;
        // Where the scene puts it; the ending's first key is elsewhere.
        var authored = new Vec3(2f, 0f, 2f);
        Assert.Equal(authored, flag.Position);
        TimelinePlayer[] idle = [stage.Ending!, stage.Success!, stage.Failed!];
        int openings = 0;
        MainGameEvent.AddOnCompleteOpeningAction(() => openings++);

        var frames = g.RunUntil(() =>
        {
            foreach (var t in idle)
                Assert.False(t.IsPlaying || t.time > 0, $"{t.Node.Name} runs before the shot (time {t.time:0.000})");
            Assert.True(flag.Position == authored, $"the ending moved its flag to {flag.Position} before the shot");
            return GameStatus.isCtrl;
        });
        Assert.True(frames > 3);
        g.Frames(10);
        Assert.Equal(authored, flag.Position);
        Assert.Equal(1, openings);

        g.Shoot();
        Assert.True(stage.Ending!.IsPlaying);
        g.Frames(30);
        Assert.True(flag.Position.Y > 3f, $"the ending did not play from the shot: flag at {flag.Position}");
    }
}
