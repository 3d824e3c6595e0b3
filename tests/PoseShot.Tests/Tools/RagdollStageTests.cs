using PoseShot.Game;
using PoseShot.Game.PoseData;
using PoseShot.Game.Stages;
using PoseShot.Platform.Customisation;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Ragdoll;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Tools;

/// <summary>The snowball stage: one arm held out over the friend stops the lob, then both characters fall as ragdolls.</summary>
[Collection("Serial")]
public class RagdollStageTests
{
    static GameHarness Posing()
    {
        var g = new GameHarness(["Stage7"], 540, 960, shippedStages: true);
        g.Start(0);
        g.UntilPosing();
        g.Frames(3);
        return g;
    }

    static SceneNode Stage(GameHarness g, string path) => StageManager.CurrentStage!.Node.Find(path)!;

    /// <summary>The stage's goal pose, put on the character as the edit tools' load button does.</summary>
    const string Goal = "goal";

    static void Pose(GameHarness g, string moves)
    {
        if (moves == Goal)
        {
            g.Find<MyPoseEditor>().OnClickLoadFinalPose();
            g.Frames(3);
            return;
        }
        var p = g.Input.PlayerController!;
        var cam = g.World.MainCamera!;
        foreach (var m in moves.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = m.Split(':');
            var d = parts[1].Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var (handle, at) = parts[0] switch
            {
                "lHand" => (g.Input.lHandController!, p.leftHand!.part!.Position),
                "rHand" => (g.Input.rHandController!, p.rightHand!.part!.Position),
                _ => (g.Input.centerController!, p.spineControll!.Position),
            };
            var to = cam.WorldToScreenPoint(at + new Vec3(d[0], d[1], d[2]));
            g.Host.Pointer.Press(new Vec2(handle.position.X, handle.position.Y)).MoveTo(new Vec2(to.X, to.Y), 20).Hold(5).Release();
            g.Frames(30);
        }
    }

    [Theory]
    [InlineData(Goal, true)]
    [InlineData("center:-0.1,0,0", false)]
    // Both hands straight up over one's own head: the lob passes beside them and reaches the friend.
    [InlineData("lHand:0,1.2,0;rHand:0,1.2,0", false)]
    public void An_arm_held_out_over_the_friend_stops_the_snowball_and_both_fall_as_ragdolls_otherwise_the_friend_is_hit(string moves, bool clears)
    {
        using var g = Posing();
        Pose(g, moves);
        g.Shoot();
        Assert.True(g.Host.RunUntil(() => g.Game.CheckedResult, 600) >= 0);
        Assert.Equal(clears, g.Game.IsClearStage);
        var puppet = Stage(g, "PlayerRagdoll");
        Assert.Equal(clears, puppet.ActiveSelf);
        if (!clears) return;
        Assert.True(Stage(g, "PlayerRagdoll/Puppet/GrandRoot/Hips").Position.Y < 0.4f, "the player's puppet is down");
        Assert.True(Stage(g, "BuddyRagdoll/Puppet/GrandRoot/Hips").Position.Y < 0.4f, "the friend's puppet is down");
    }

    [Fact]
    public void No_limb_of_either_puppet_ends_up_inside_the_snow()
    {
        using var g = Posing();
        Pose(g, Goal);
        g.Shoot();
        Assert.True(g.Host.RunUntil(() => g.Game.CheckedResult, 600) >= 0);
        // Well after both have come to rest.
        g.Frames(240);
        var puppets = new[] { Stage(g, "PlayerRagdoll/Puppet"), Stage(g, "BuddyRagdoll/Puppet") };
        var snow = Stage(g, "Snowfield");
        float top = float.NaN;
        var limbs = new List<(string Name, float Low)>();
        g.World.Physics.ForEachColliderOutline(o =>
        {
            if (o.Collider.Node == snow) top = o.Matrix.Translation.Y + o.Size.Y / 2;
            else if (puppets.Any(p => Under(o.Collider.Node, p))) limbs.Add((o.Collider.Node.Name, Lowest(o)));
        });
        Assert.True(limbs.Count >= 20, $"{limbs.Count} puppet limbs");
        var (name, low) = limbs.MinBy(l => l.Low);
        // The engine lets resting contacts sink by a centimetre.
        Assert.True(low >= top - 0.02f, $"{name} rests {top - low:0.000} m inside the snow");
    }

    /// <summary>
    /// The puppets are made with the stage, so the fall only places, shows and drops them: once an attempt has warmed
    /// the pools, our code allocates nothing in the frames after the shot up to and including the judgement's (what the
    /// physics engine allocates inside its step is counted apart by the physics world and left out). Every attempt still
    /// clears in the same number of frames.
    /// </summary>
    [Fact]
    public void After_a_warm_up_attempt_the_frames_from_the_shot_to_the_judgement_allocate_nothing_in_our_code()
    {
        using var g = Posing();
        int? framesToJudgement = null;
        long Attempt(bool first)
        {
            if (!first)
            {
                GameStatus.stage = 0;
                g.World.Scenes.LoadScene("Main");
                g.Frames(1);
                g.UntilPosing();
                g.Frames(3);
            }
            Pose(g, Goal);
            g.Shoot();
            var physics = g.World.Physics;
            long allocated = 0;
            int frames = 0;
            while (!g.Game.CheckedResult && frames < 600)
            {
                long engine = physics.EngineAllocatedBytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                g.Host.RunFrame();
                frames++;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before - (physics.EngineAllocatedBytes - engine);
            }
            Assert.True(g.Game.IsClearStage, $"attempt not cleared after {frames} frames");
            Assert.Equal(framesToJudgement ??= frames, frames);
            return allocated;
        }

        Attempt(first: true);
        // The runtime may, rarely and once, allocate on this thread for its own reasons, so a clean round out of three decides.
        long allocated = -1;
        for (int round = 0; round < 3 && allocated != 0; round++) allocated = Attempt(first: false);
        Assert.Equal(0, allocated);
    }

    static bool Under(SceneNode n, SceneNode root)
    {
        for (var p = n; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>The lowest world height of a collider's shape.</summary>
    static float Lowest(ColliderOutline o)
    {
        var m = o.Matrix;
        float y = m.Translation.Y;
        return o.Shape switch
        {
            PrimitiveShape.Sphere => y - o.Size.X,
            PrimitiveShape.Capsule => y - MathF.Abs(m.M22) * (o.Size.Y / 2 - o.Size.X) - o.Size.X,
            _ => y - (MathF.Abs(m.M12) * o.Size.X + MathF.Abs(m.M22) * o.Size.Y + MathF.Abs(m.M32) * o.Size.Z) / 2,
        };
    }

    [Fact]
    public void The_ragdoll_ending_swaps_both_characters_and_goes_to_judgement_without_a_shot()
    {
        using var g = Posing();
        var ed = g.Find<Stage1Ed>();
        var buddy = Stage(g, "Buddy");
        Assert.Same(buddy, GameStatus.mob);
        Assert.False(ed.mob!.ActiveSelf);
        Assert.False(ed.player!.ActiveSelf);
        var rig = Player.prefab!;
        rig.Position = new Vec3(0.3f, 0, 0);
        g.Frames(2);
        var handles = g.Input.ControllerParent!;

        ed.SetPuppet();
        Assert.True(GameStatus.isShot);
        Assert.False(g.Ui.ShotButton!.ActiveSelf);
        Assert.True(handles.ActiveSelf); // the shot event was not raised
        Assert.False(rig.ActiveSelf);
        Assert.False(buddy.ActiveSelf);
        Assert.False(Stage(g, "SnowFort").ActiveSelf);
        Assert.Equal(PuppetState.Dead, ed.pmPlayer!.State);
        Assert.Equal(PuppetState.Dead, ed.pm!.State);
        Assert.Equal(rig.Position, ed.player.Position);
        // The doubles look like the characters they stand for.
        Assert.Equal(2, ed.pmPlayer.Node.GetComponent<ShirtSelector>()!.selectedIndex);
        Assert.Equal(buddy.GetComponent<HairSelector>()!.selectedIndex, ed.pm.Node.GetComponent<HairSelector>()!.selectedIndex);

        g.Frames(1);
        var hips = ed.pmPlayer.Node.Find("GrandRoot/Hips")!;
        Assert.Equal(0.3f, hips.Position.X, 1); // it stands where the character stood, and stays there as it falls
        Assert.True(g.Host.RunUntil(() => g.Game.CheckedResult, 400) >= 0);
        Assert.True(hips.Position.Y < 0.4f);
        // Toppled over where it stood: its hips land within half a metre of its feet.
        Assert.InRange(hips.Position.X, -0.2f, 0.8f);
    }

    [Fact]
    public void The_friend_stand_in_is_the_stage_mob_only_while_it_lives()
    {
        using var g = Posing();
        var buddy = Stage(g, "Buddy");
        Assert.Same(buddy, GameStatus.mob);
        g.World.Destroy(buddy);
        g.Frames(1);
        Assert.Null(GameStatus.mob);
    }
}
