/*
 * Plays stages through queued key presses and checks the handles, the focus ring, the undo count
 * and the game's state. Posing starts a stage and runs it until handles can be moved, and
 * SelectByTab then picks the handle that the arrow keys act on. Positions are compared in screen
 * pixels, where Y grows downward. The gauge, stage number and shot flag are static in GameStatus,
 * so they are not tied to one harness.
 */
using System.Numerics;
using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Sdk;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>A stage played from the keyboard alone: Tab picks a handle, the arrows drag it, Ctrl+Z takes a drag back, Space shoots and goes on.</summary>
[Collection("Serial")]
public class KeyboardTests
{
    /// <summary>
    /// When shipped is true the stage name is ignored, and the harness starts the first of the
    /// shipped stages.
    /// </summary>
    static GameHarness Posing(string stage = "TestSuccess", int width = 1080, int height = 1920, bool shipped = false)
    {
        var g = shipped ? new GameHarness(width: width, height: height, shippedStages: true) : new GameHarness([stage], width, height);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        return g;
    }

    static ScreenRect HandleOf(InputController i, ControllTarget part) => part switch
    {
        ControllTarget.LeftHand => i.lHandController!,
        ControllTarget.RightHand => i.rHandController!,
        ControllTarget.LeftLeg => i.lLegController!,
        ControllTarget.RightLeg => i.rLegController!,
        ControllTarget.Head => i.headController!,
        _ => i.centerController!,
    };

    static ScreenRect GoalOf(InputController i, ControllTarget part) => part switch
    {
        ControllTarget.LeftHand => i.lHandGoal!,
        ControllTarget.RightHand => i.rHandGoal!,
        ControllTarget.LeftLeg => i.lLegGoal!,
        ControllTarget.RightLeg => i.rLegGoal!,
        ControllTarget.Head => i.headGoal!,
        _ => i.centerGoal!,
    };

    static Vector2 At(ScreenRect r) => new(r.position.X, r.position.Y);

    /// <summary>
    /// The key is only queued on the pointer host; running a frame is what lets the game see it.
    /// Effects that need another frame are waited for by the caller.
    /// </summary>
    static void Press(GameHarness g, Key k, bool shift = false, bool ctrl = false)
    {
        g.Host.Pointer.Key(k, shift, ctrl);
        g.Frames(1);
    }

    /// <summary>
    /// Tab cycles through six handles, so seven presses reach any of them, even with none selected
    /// at first. From the right hand the centre takes five. A part that is already selected takes
    /// none, and one never reached fails the assert instead of looping forever.
    /// </summary>
    static void SelectByTab(GameHarness g, ControllTarget part)
    {
        for (int i = 0; i < 7 && g.Input.KeySelected != part; i++) Press(g, Key.Tab);
        Assert.Equal(part, g.Input.KeySelected);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_handles_and_the_focus_ring_follows()
    {
        using var g = Posing();
        var input = g.Input;
        var ring = g.World.Components.OfType<UIImage>().First(i => i.Node.Name == "KeyFocus");
        Assert.False(ring.Node.ActiveInHierarchy);
        ControllTarget[] order = [ControllTarget.RightHand, ControllTarget.LeftHand, ControllTarget.RightLeg, ControllTarget.LeftLeg, ControllTarget.Head, ControllTarget.Center];
        foreach (var part in order)
        {
            Press(g, Key.Tab);
            Assert.Equal(part, input.KeySelected);
            Assert.True(ring.Node.ActiveInHierarchy);
            var face = input.FacePosition(part);
            // The ring is compared with the drawn face, which can stand apart from the handle on
            // the body.
            Assert.Equal(new Vec3(face.X, face.Y, 0f), ring.Node.Position);
        }
        // The centre is last in the order, so one more Tab wraps to the right hand, and Shift+Tab
        // crosses the same wrap backwards.
        Press(g, Key.Tab);
        Assert.Equal(ControllTarget.RightHand, input.KeySelected);
        Press(g, Key.Tab, shift: true);
        Assert.Equal(ControllTarget.Center, input.KeySelected);
    }

    // A landscape window grows the handles' faces for their labels; large handles grow the handles.
    [Theory]
    [InlineData(960, 540, "normal")]
    [InlineData(540, 960, "large")]
    [InlineData(540, 960, "normal")]
    public void The_focus_ring_stays_around_the_picked_face_however_the_faces_grew(int width, int height, string handles)
    {
        // The handle size has to be set before Start, so this test cannot use Posing, which starts
        // the stage itself.
        using var g = new GameHarness(["TestSuccess"], width, height);
        g.World.Settings.Set("Game:HandleSize", handles);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var ring = g.World.Components.OfType<UIImage>().First(i => i.Node.Name == "KeyFocus");
        foreach (var part in new[] { ControllTarget.RightHand, ControllTarget.LeftHand })
        {
            SelectByTab(g, part);
            var handle = HandleOf(g.Input, part);
            var face = HandleStyle.FaceOf(handle.Node);
            // The face's drawn width is its own size times its scale and its handle's scale, so
            // growth at either level counts. A size of 100 scaled by 1.5 and 1.2 is 180, and the
            // ring must then be at least 234 wide.
            float faceDrawn = face.GetComponent<ScreenRect>()!.size.X * face.LocalScale.X * handle.Node.LocalScale.X;
            float ringDrawn = ring.rectTransform.size.X * ring.Node.LocalScale.X;
            Assert.True(ringDrawn >= faceDrawn * 1.3f, $"ring {ringDrawn:F0} ref px around a face of {faceDrawn:F0}");
        }
    }

    [Theory]
    [InlineData(ControllTarget.RightHand, Key.Up, 0, -1)]
    [InlineData(ControllTarget.LeftHand, Key.Left, -1, 0)]
    [InlineData(ControllTarget.RightLeg, Key.Right, 1, 0)]
    [InlineData(ControllTarget.Head, Key.Left, -1, 0)]
    [InlineData(ControllTarget.Center, Key.Down, 0, 1)]
    public void An_arrow_drags_the_selected_handle_a_step_shift_a_fine_step_and_holding_it_goes_on(ControllTarget part, Key arrow, int dx, int dy)
    {
        using var g = Posing(width: 540, height: 960);
        var input = g.Input;
        SelectByTab(g, part);
        var handle = HandleOf(input, part);
        var dir = new Vector2(dx, dy);
        float ww = GameStatus.ww;

        var before = At(handle);
        Press(g, arrow);
        g.Frames(1);
        // Projecting the movement onto the arrow's direction ignores sideways drift and makes a
        // move the wrong way negative. For Up, (0, -1), going from Y 500 to 480 gives 20.
        float moved = Vector2.Dot(At(handle) - before, dir);
        Assert.InRange(moved, InputController.KeyStep * ww * 0.5f, InputController.KeyStep * ww * 1.5f);

        before = At(handle);
        Press(g, arrow, shift: true);
        g.Frames(1);
        float fine = Vector2.Dot(At(handle) - before, dir);
        // The lower bound proves that the fine step moved the handle at all; the upper one keeps
        // it within half of the full step just measured.
        Assert.InRange(fine, 0.2f, moved * 0.5f);

        before = At(handle);
        g.Host.Pointer.HoldKey(arrow, 60);
        g.Frames(61);
        Assert.True(Vector2.Dot(At(handle) - before, dir) > 4 * moved, $"held a second: {At(handle) - before}");
    }

    [Fact]
    public void Ctrl_z_takes_back_the_last_drag_of_pointer_or_keys_and_a_reset_one_at_a_time()
    {
        using var g = Posing(width: 540, height: 960);
        var input = g.Input;
        // Index 3 is the centre, which the check after the arrow presses relies on. The legs are
        // not compared.
        Vector2[] Pose() => [At(input.rHandController!), At(input.lHandController!), At(input.headController!), At(input.centerController!)];
        static void Same(Vector2[] a, Vector2[] b)
        {
            for (int i = 0; i < a.Length; i++) Assert.True(Vector2.Distance(a[i], b[i]) < 0.5f, $"{i}: {a[i]} vs {b[i]}");
        }

        var start = Pose();
        Press(g, Key.Z, ctrl: true); // nothing to undo
        g.Frames(1);
        Same(start, Pose());

        // A pointer drag of the right hand.
        var hand = At(input.rHandController!);
        // The gesture lasts twelve frames: one for the press, five moving, three holding, one for
        // the release and two idle. The frames run next play it out before the pose is read.
        g.Host.Pointer.Press(hand).MoveTo(hand + new Vector2(-40, -90), 5).Hold(3).Release().Idle(2);
        g.Frames(12);
        var afterPointer = Pose();
        float gaugeAfterPointer = GameStatus.gauge;

        // Then three arrow presses on the centre: one drag.
        SelectByTab(g, ControllTarget.Center);
        // These presses must merge into one undo entry, since a single Ctrl+Z further down has to
        // take back all three.
        for (int i = 0; i < 3; i++) Press(g, Key.Right);
        g.Frames(2);
        var afterKeys = Pose();
        Assert.True(afterKeys[3].X - afterPointer[3].X > 20f);

        // Then a reset.
        Press(g, Key.R);
        g.Frames(2);
        Same(start, Pose());

        // Undo runs newest first: the reset, then the arrow presses, then the pointer drag. Each
        // step is compared with the pose recorded before that action.
        Press(g, Key.Z, ctrl: true);
        g.Frames(2);
        Same(afterKeys, Pose());
        Press(g, Key.Z, ctrl: true);
        g.Frames(2);
        Same(afterPointer, Pose());
        Assert.Equal(gaugeAfterPointer, GameStatus.gauge, 4);
        Press(g, Key.Z, ctrl: true);
        g.Frames(2);
        Same(start, Pose());
        Assert.Equal(0, input.UndoCount);
        Press(g, Key.Z); // Z alone is no undo
        Assert.Equal(0, input.UndoCount);
    }

    [Fact]
    public void A_shipped_stage_posed_shot_and_passed_with_keys_alone_clears_with_three_stars()
    {
        using var g = Posing(width: 540, height: 960, shipped: true);
        var input = g.Input;
        var ui = g.Ui;
        var shot = ui.ShotButton!;
        Press(g, Key.Space); // no star yet: no shot
        Assert.False(GameStatus.isShot);

        // The centre goes first because it carries the other handles along, and would pull them
        // off their goals if it moved after them. The further passes correct what moving one
        // handle shifted on another.
        ControllTarget[] order = [ControllTarget.Center, ControllTarget.Head, ControllTarget.RightHand, ControllTarget.LeftHand, ControllTarget.RightLeg, ControllTarget.LeftLeg];
        for (int pass = 0; pass < 3; pass++)
            foreach (var part in order)
            {
                SelectByTab(g, part);
                var handle = HandleOf(input, part);
                var goal = GoalOf(input, part);
                // The cap ends the loop for a goal that cannot be reached; the star count below
                // then fails the test.
                for (int step = 0; step < 200; step++)
                {
                    var d = At(goal) - At(handle);
                    if (d.Length() < 1.5f) break;
                    // Closer than one full step, a normal press could overshoot the goal and swing
                    // back and forth, so Shift's fine step takes over.
                    bool fine = d.Length() < InputController.KeyStep * GameStatus.ww;
                    // The longer axis is closed first, and a tie goes to the horizontal. A
                    // remaining (-30, 12) presses Left; (5, -20) presses Up, because a negative Y
                    // lies higher on the screen.
                    Key k = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X < 0 ? Key.Left : Key.Right) : (d.Y < 0 ? Key.Up : Key.Down);
                    Press(g, k, shift: fine);
                }
            }
        g.Frames(2);
        Assert.Equal(3, ui.GetStarNum());
        Assert.True(shot.ActiveInHierarchy);

        Press(g, Key.Space);
        Assert.True(GameStatus.isShot);
        g.RunUntil(() => g.Game.CheckedResult, 3000);
        Assert.True(g.Game.IsClearStage);
        Press(g, Key.Enter); // the tap to go on: the advert
        Assert.True(g.Game.IsShowAd);
        g.RunUntil(() => AdNetwork.CloseButton is not null, 2000);
        // The game is held in a local so that the last checks ask this very object whether it was
        // destroyed, whatever g.Game returns by then.
        var game = g.Game;
        Press(g, Key.Space); // closes it once its close button shows
        g.Frames(3);
        Assert.True(game.IsDestroyed);
        Assert.Equal(1, GameStatus.stage);
    }
}
