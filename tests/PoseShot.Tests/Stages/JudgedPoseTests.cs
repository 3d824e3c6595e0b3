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

    public static TheoryData<TransformID> HandedOver =>
    [
        TransformID.Center, TransformID.Head, TransformID.Neck,
        TransformID.LeftHand, TransformID.RightHand, TransformID.LeftFoot, TransformID.RightFoot,
    ];

    /// <summary>
    /// When posing begins the control rig takes the pose the opening left: the body centre, head and neck as they
    /// stood, the hands and feet where they were (the arms and legs are solved to reach them). The fixture's opening
    /// turns each of these away from the rig's rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandedOver))]
    public void When_posing_begins_the_control_rig_takes_each_part_where_the_opening_left_it(TransformID part)
    {
        using var g = new GameHarness(["TestPosedOpening"], 1080, 1920);
        g.Start(0);
        g.UntilPosing();
        g.Frames(1);
        var stage = StageManager.CurrentStage!;
        var opening = stage.PlayerIKForOPED!;
        var control = stage.PlayerIKController!.Node;
        Assert.True(control.ActiveInHierarchy && !opening.Node.ActiveInHierarchy, "the control rig is not the one shown");
        var bone = opening.GetTransforms()[(int)part]!;
        var posed = Counterpart(opening.Node, bone, control);

        float off = Vec3.Distance(bone.Position, posed.Position);
        Assert.True(off < PositionTolerance, $"{part} of the control rig is {off:0.0000} from where the opening left it");
        // The hands' turn is the solver's; everything else keeps the opening's turn too.
        if (part is not (TransformID.LeftHand or TransformID.RightHand))
        {
            float turn = AngleBetween(bone.Rotation, posed.Rotation);
            Assert.True(turn < AngleToleranceDegrees, $"{part} of the control rig is turned {turn:0.00}° from the opening's pose");
        }
    }

    [Fact]
    public void A_stage_keeps_its_ending_and_result_timelines_from_starting_when_it_loads()
    {
        // The fixture's timeline players are left to start by themselves, and both rigs are left shown; the ending,
        // success and failed timelines each move a flag of their own from their first key on.
        using var g = new GameHarness(["TestSelfStarting"], 1080, 1920);
        g.Start(0);
        g.RunUntil(() => StageManager.CurrentStage is not null);
        var stage = StageManager.CurrentStage!;
        // Where the scene puts them; each timeline's first key is elsewhere.
        (SceneNode Flag, Vec3 Authored)[] flags =
        [
            (stage.Node.Find("Flag")!, new(2f, 0f, 2f)), (stage.Node.Find("SuccessFlag")!, new(2.5f, 0f, 2f)),
            (stage.Node.Find("FailedFlag")!, new(3f, 0f, 2f)),
        ];
        var opening = stage.PlayerIKForOPED!.Node;
        var control = stage.PlayerIKController!.Node;
        TimelinePlayer[] idle = [stage.Ending!, stage.Success!, stage.Failed!];
        int openings = 0;
        MainGameEvent.AddOnCompleteOpeningAction(() => openings++);

        void StillAsAuthored(string when)
        {
            foreach (var t in idle)
                Assert.False(t.IsPlaying || t.time > 0, $"{when}: {t.Node.Name} runs before the shot (time {t.time:0.000})");
            foreach (var (flag, authored) in flags)
                Assert.True(flag.Position == authored, $"{when}: {flag.Name} was moved to {flag.Position}");
        }

        int frames = 0;
        while (!GameStatus.isCtrl)
        {
            g.Frames(1);
            StillAsAuthored($"frame {frames} of the opening");
            if (!GameStatus.isCtrl)
                Assert.True(opening.ActiveInHierarchy && !control.ActiveInHierarchy, $"frame {frames} of the opening: the rigs shown are wrong");
            Assert.True(++frames < 600, "posing never began");
        }
        Assert.True(frames > 3);
        g.Frames(10);
        StillAsAuthored("posing");
        Assert.Equal(1, openings);

        g.Shoot();
        Assert.True(stage.Ending!.IsPlaying);
        g.Frames(30);
        Assert.True(flags[0].Flag.Position.Y > 3f, $"the ending did not play from the shot: flag at {flags[0].Flag.Position}");
        // Nothing hits the protected vase: a success, and only its own timeline plays.
        g.RunUntil(() => flags[1].Flag.Position.Y > 3f, 240);
        Assert.True(flags[2].Flag.Position == flags[2].Authored, $"the failed timeline played after a success: {flags[2].Flag.Position}");
    }
}
