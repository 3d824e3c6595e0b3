/*
 * Measures where HUD, caption and advert elements land for many window shapes, and whether the
 * pose markers survive a resize. The first theory walks one attempt from posing through result to
 * advert and calls AssertInside in each state; where the data gives a second size,
 * ResizeKeepsThePoseInRegister runs first and the window goes back during the advert. The second
 * theory compares text and button boxes in canvas units. Both read positions from a live
 * GameHarness, with y growing downwards, and the Serial collection keeps them from running beside
 * others that share GameStatus.
 */
using System.Text;
using PoseShot.Game;
using PoseShot.Game.UI;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.Sdk;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Hud;

/// <summary>
/// Whatever the window's shape, everything a player needs lies inside the play area, and a resize keeps the goal
/// markers and handles on the pose they show.
/// </summary>
[Collection("Serial")]
public class PlayAreaLayoutTests
{
    public static TheoryData<int, int, int, int> Windows => new()
    {
        // window, then the size it is resized to during the attempt (0 x 0: no resize)
        { 540, 960, 0, 0 },
        { 1080, 1920, 0, 0 },
        { 768, 1024, 0, 0 },
        { 1000, 1000, 0, 0 },
        { 960, 540, 0, 0 },
        { 1280, 720, 0, 0 },
        { 300, 500, 0, 0 },
        { 2160, 3840, 0, 0 },
        { 540, 960, 1280, 720 },
        { 960, 540, 768, 1024 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_element_of_the_HUD_the_captions_and_the_advert_lies_inside_the_play_area(int w, int h, int w2, int h2)
    {
        using var g = new GameHarness(["TestSuccess"], width: w, height: h);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        if (w2 > 0) ResizeKeepsThePoseInRegister(g, w2, h2);

        // The HUD with all it can show: gauge, stars, shot button, captions, tap prompt, curtain and its text.
        GameStatus.gauge = 1f;
        g.Ui.Play();
        g.Ui.ShowLoadError("Stage 9 could not be loaded: a long message of the kind a broken file gives");
        // Hidden nodes are measured too, so elements that show only at other moments are covered
        // here.
        AssertInside(g, g.Ui.Node.World.Canvas.Ordered(), includeHidden: true, "HUD");
        g.Ui.SetLoadCurtainActive(false);

        g.Shoot();
        g.RunUntil(() => g.Game.CheckedResult);
        g.Frames(90);
        Assert.True(g.Ui.TelopUI!.TapText!.Node.ActiveInHierarchy);
        AssertInside(g, g.World.Canvas.Ordered(), includeHidden: false, "result");

        g.Host.Pointer.Tap(new Vec2(g.World.Screen.Width / 2f, g.World.Screen.Height * 0.75f));
        g.RunUntil(() => AdNetwork.CloseButton is not null, 600);
        AssertInside(g, g.World.Canvas.Ordered(), includeHidden: false, "advert");
        if (w2 > 0)
        {
            // Resized back while the advert shows: it follows.
            g.World.Screen.FitWindow(w, h);
            g.Frames(1);
            AssertInside(g, g.World.Canvas.Ordered(), includeHidden: false, "advert after a resize");
        }
        var close = AdNetwork.CloseButton!.rectTransform;
        Assert.True(g.World.Screen.Contains(new Vec2(close.position.X, close.position.Y)));
    }

    /// <summary>
    /// The markers were placed for the old size and are not placed again; the handles are projected afresh every
    /// frame. Both must land where the new projection puts them: the old pixels scaled by the change in width.
    /// </summary>
    static void ResizeKeepsThePoseInRegister(GameHarness g, int w, int h)
    {
        var input = g.Input;
        // Goals and handles are listed in the same order of body parts, and so is parts below:
        // index i pairs a handle with its part.
        ScreenRect[] goals = [input.lHandGoal!, input.rHandGoal!, input.lLegGoal!, input.rLegGoal!, input.headGoal!, input.centerGoal!];
        ScreenRect[] handles = [input.lHandController!, input.rHandController!, input.lLegController!, input.rLegController!, input.headController!, input.centerController!];
        var before = goals.Concat(handles).Select(r => r.position).ToArray();
        float w0 = g.World.Screen.Width;
        float range0 = input.CONTROLL_RANGE;

        g.World.Screen.FitWindow(w, h);
        g.Frames(1);
        // Already on the frame of the resize, every handle is drawn on its body part.
        var cam = g.World.MainCamera!;
        var rig = input.PlayerController!;
        SceneNode[] parts = [rig.leftHand!.part!, rig.rightHand!.part!, rig.leftLeg!.part!, rig.rightLeg!.part!, rig.headControll!, rig.spineControll!];
        for (int i = 0; i < parts.Length; i++)
            Assert.True(Vec3.Distance(cam.WorldToCanvasPoint(parts[i].Position), handles[i].position) < 0.5f,
                $"{handles[i].Node.Name} at {handles[i].position}, its part at {cam.WorldToCanvasPoint(parts[i].Position)}");
        g.Frames(1);
        // Positions are expected to scale by this one ratio: from a width of 540 to 405 it is
        // 0.75, and a marker at x 200 must land at 150.
        float k = g.World.Screen.Width / w0;
        // With a ratio of 1 the comparison below would pass without anything having moved.
        Assert.NotEqual(1f, k);
        var after = goals.Concat(handles).Select(r => r.position).ToArray();
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vec3.Distance(before[i] * k, after[i]) < 0.05f, $"element {i}: {before[i]} x {k} is not {after[i]}");
        // The range is kept in pixels too, so it has to grow or shrink by the same factor.
        Assert.Equal(range0 * k, input.CONTROLL_RANGE, 3);
        // ww is the play area's width against 1080: a width of 540 gives 0.5.
        Assert.Equal(g.World.Screen.Width / 1080f, GameStatus.ww);
    }

    /// <summary>
    /// Collects the faults of the whole tree before asserting, so one failure lists them all. A
    /// canvas's own node is not measured, just what lies below it.
    /// </summary>
    static void AssertInside(GameHarness g, IReadOnlyList<Canvas> canvases, bool includeHidden, string when)
    {
        var screen = g.World.Screen;
        var input = g.Input;
        // Both containers are left out with all below them: the handles and goal markers follow
        // the body, not the HUD's layout.
        var skip = new HashSet<SceneNode?> { input.ControllerParent, input.centerGoal!.Node.Parent };
        var faults = new StringBuilder();
        int checkedCount = 0;
        foreach (var canvas in canvases.ToList())
            foreach (var child in canvas.Node.Children) Walk(child);
        Assert.True(faults.Length == 0, $"{when} at play area {screen.Width}x{screen.Height}:\n{faults}");
        // Guards against an empty pass: were the walk to measure nearly nothing, it could find no
        // fault either.
        Assert.True(checkedCount > 3, $"{when}: only {checkedCount} elements checked");

        void Walk(SceneNode n)
        {
            if (skip.Contains(n)) return;
            // A hidden node takes its whole subtree with it, so children need no check of their
            // parents.
            if (!includeHidden && !n.ActiveSelf) return;
            if (n.GetComponent<ScreenRect>() is { } r && (n.GetComponent<UIGraphic>() is not null || n.GetComponent<UIButton>() is not null))
            {
                checkedCount++;
                var c = r.position;
                var half = Vec2.Abs(r.ScreenSize) * 0.5f;
                // An edge may lie up to half a pixel outside: a left edge at -0.4 passes, one at
                // -0.6 is a fault.
                const float slack = 0.5f;
                if (c.X - half.X < -slack || c.Y - half.Y < -slack || c.X + half.X > screen.Width + slack || c.Y + half.Y > screen.Height + slack)
                    faults.AppendLine($"  {n.Name}: centre ({c.X:0.0}, {c.Y:0.0}) size {half.X * 2:0.0} x {half.Y * 2:0.0}");
            }
            foreach (var child in n.Children) Walk(child);
        }
    }

    // From the second loop on the label reads "STAGE 5    LOOP 2": at its authored place that ran under the pause
    // button and into "MATCH THE POSE".
    [Theory]
    [InlineData(540, 960, 0, 19)]
    [InlineData(540, 960, 1, 4)]
    [InlineData(1080, 1920, 11, 19)]
    [InlineData(960, 540, 1, 4)]
    public void The_stage_label_keeps_clear_of_the_pause_button_and_the_gauge_label_in_every_loop(int w, int h, int loop, int stage)
    {
        using var g = new GameHarness(["TestSuccess"], width: w, height: h);
        g.Start(0);
        g.UntilPosing();
        var texts = g.World.Components.OfType<UIText>().ToList();
        var label = texts.First(t => t.Node.Name == "StageLabel");
        // The text is set by hand, which spares playing through whole loops. Both arguments count
        // from 0: loop 1 with stage 4 reads STAGE 5 and LOOP 2.
        label.text = UIController.StageText(loop, stage);
        g.Frames(2);
        var gaugeLabel = texts.First(t => t.Node.Parent?.Name == "Gauge");
        var pause = g.World.Components.OfType<UIImage>().First(i => i.Node.Name == "PauseButton");

        // Estimates a text's box in canvas units from its centre. A font size of 50 gives a half
        // height of 30, and with an Advance of 10 a half width of 10 x 50 x 0.86 x 0.5 = 215. The
        // gauge's label is placed relative to its parent, so the parent's position is added.
        static (float L, float T, float R, float B) TextBox(UIText t)
        {
            var p = t.Node.LocalPosition + (t.Node.Parent?.Name == "Gauge" ? t.Node.Parent.LocalPosition : Vec3.Zero);
            float half = ScreenFit.Advance(t.text) * t.fontSize * 0.86f * 0.5f, halfH = t.fontSize * 0.6f;
            return (p.X - half, p.Y - halfH, p.X + half, p.Y + halfH);
        }
        // One separating side is enough, and boxes that merely touch count as apart.
        static bool Apart((float L, float T, float R, float B) a, (float L, float T, float R, float B) b) =>
            a.R <= b.L || b.R <= a.L || a.B <= b.T || b.B <= a.T;

        var at = pause.Node.LocalPosition;
        var size = pause.rectTransform.size;
        var pauseBox = (at.X - size.X * pause.Node.LocalScale.X * 0.5f, at.Y - size.Y * pause.Node.LocalScale.Y * 0.5f,
            at.X + size.X * pause.Node.LocalScale.X * 0.5f, at.Y + size.Y * pause.Node.LocalScale.Y * 0.5f);
        Assert.True(Apart(TextBox(label), pauseBox), $"'{label.text}' {TextBox(label)} under the pause button {pauseBox}");
        Assert.True(Apart(TextBox(label), TextBox(gaugeLabel)), $"'{label.text}' {TextBox(label)} into '{gaugeLabel.text}' {TextBox(gaugeLabel)}");
        Assert.True(TextBox(label).R <= 1080f && TextBox(label).L >= 0f, $"'{label.text}' {TextBox(label)} off the canvas");
    }
}
