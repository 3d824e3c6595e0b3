using PoseShot.Game;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;
using Xunit.Abstractions;
using static PoseShot.Tests.Hud.ColourVision;

namespace PoseShot.Tests.Hud;

/// <summary>
/// The handles stay apart by colour for players with a colour-vision deficiency: every pair of handle colours,
/// each against the shot button and the HUD's panels, and each against the stage colours its handle and its
/// ring are seen over, in normal sight and simulated deuteranopia, protanopia and tritanopia (CIEDE2000).
/// </summary>
[Collection("Serial")]
public class ColourSafetyTests(ITestOutputHelper output)
{
    /// <summary>Pairs of the HUD's own colours: well past the few units at which two flat patches side by side stop looking alike.</summary>
    const double MinBetweenHandles = 20;
    /// <summary>A handle or its ring against a stage colour it lies over (each handle also has its outline and label).</summary>
    const double MinAgainstStage = 8;

    const string HudPanel = "#1E2A38";

    // Reference pairs from Sharma, Wu and Dalal's CIEDE2000 test data.
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 2.5, 0.0, 73.0, 25.0, -18.0, 27.1492)]
    [InlineData(50.0, 2.5, 0.0, 50.0, 0.0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_colour_difference_matches_the_published_reference_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
    }

    [Fact]
    public void The_simulations_merge_what_each_deficiency_confuses_and_keep_what_it_does_not()
    {
        // Reds and greens plain in normal sight: one pair a deuteranope confuses, one a protanope does (red looks darker
        // to them); a tritanope tells both apart.
        Assert.True(Difference("#C0392B", "#6A8A22", View.Normal) > 30);
        Assert.True(Difference("#C0392B", "#6A8A22", View.Deuteranopia) < 6);
        Assert.True(Difference("#963030", "#254B30", View.Normal) > 30);
        Assert.True(Difference("#963030", "#254B30", View.Protanopia) < 2);
        Assert.True(Difference("#963030", "#254B30", View.Tritanopia) > 30);
        Assert.True(Difference("#C0392B", "#6A8A22", View.Tritanopia) > 30);
        // Black and white stay black and white.
        foreach (var v in Views) Assert.True(Difference("#000000", "#FFFFFF", v) > 99);
    }

    [Fact]
    public void Every_pair_of_handle_colours_the_shot_button_and_the_panels_stay_apart_in_every_view()
    {
        var hex = HandleStyle.DefaultHex;
        var names = HandleStyle.Labels.Concat(["SHOT", "PANEL"]).ToArray();
        var colours = hex.Concat([HandleStyle.ShotButtonHex, HudPanel]).ToArray();
        double min = double.MaxValue;
        string worst = "";
        output.WriteLine("pair, then CIEDE2000 in normal / deuteranopia / protanopia / tritanopia");
        for (int i = 0; i < colours.Length; i++)
            for (int j = i + 1; j < colours.Length; j++)
            {
                if (i >= hex.Length && j >= hex.Length) continue; // the button against the panel is not a handle pair
                var d = Views.Select(v => Difference(colours[i], colours[j], v)).ToArray();
                output.WriteLine($"  {names[i],-5} {names[j],-5} {string.Join("  ", d.Select(x => x.ToString("F1")))}");
                for (int k = 0; k < d.Length; k++)
                    if (d[k] < min) (min, worst) = (d[k], $"{names[i]}-{names[j]} in {Views[k]}");
            }
        foreach (var v in Views.Skip(1))
        {
            double m = double.MaxValue;
            for (int i = 0; i < colours.Length; i++)
                for (int j = i + 1; j < colours.Length; j++)
                    if (i < hex.Length || j < hex.Length) m = Math.Min(m, Difference(colours[i], colours[j], v));
            output.WriteLine($"minimum under {v}: {m:F1}");
        }
        output.WriteLine($"minimum over every view: {min:F1} ({worst})");
        Assert.True(min >= MinBetweenHandles, $"{worst}: {min:F1}");
    }

    [Theory]
    [MemberData(nameof(FailureReasonTests.ShippedOrder), MemberType = typeof(FailureReasonTests))]
    public void Each_handle_and_its_ring_stay_apart_from_the_stage_colours_they_lie_over(string stage)
    {
        using var g = new GameHarness([stage], 540, 960, shippedStages: true);
        g.Start(stage: 0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var cam = g.World.MainCamera!;
        ScreenRect[] handles = [input.rHandController!, input.lHandController!, input.rLegController!, input.lLegController!, input.headController!, input.centerController!];
        ScreenRect[] goals = [input.rHandGoal!, input.lHandGoal!, input.rLegGoal!, input.lLegGoal!, input.headGoal!, input.centerGoal!];
        // The props and scenery; a character's own colours are under its handles by design (the outline parts them).
        var meshes = g.World.Components.OfType<MeshRenderer>().Where(m => m.Node.ActiveInHierarchy && m.color.a > 0.2f && !OnACharacter(m.Node))
            .Select(m => (Mesh: m, Box: ScreenBox.OfMesh(m, cam))).Where(m => m.Box is not null).ToList();

        double min = double.MaxValue;
        string worst = "none";
        for (int i = 0; i < handles.Length; i++)
        {
            string colour = HandleStyle.DefaultHex[i];
            foreach (var rect in new[] { handles[i], goals[i] })
            {
                var p = rect.position;
                var box = ScreenBox.OfRect(rect, new Vec2(p.X, p.Y), rect.Node.LossyScale);
                foreach (var (mesh, meshBox) in meshes)
                {
                    if (meshBox!.Value.OverlapArea(box) <= 0f) continue;
                    string under = ToHex(mesh.color);
                    foreach (var v in Views)
                    {
                        double d = Difference(colour, under, v);
                        if (d < min) (min, worst) = (d, $"{HandleStyle.Labels[i]} over {mesh.Node.Name} {under} in {v}");
                    }
                }
            }
        }
        output.WriteLine($"{stage}: minimum {min:F1} ({worst})");
        Assert.True(min >= MinAgainstStage, $"{stage}: {worst}: {min:F1}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_ring_carries_its_handles_label_and_colour_assist_squares_the_feet_and_thickens_the_marks(bool assist)
    {
        using var g = new GameHarness(["TestSuccess"]);
        g.World.Settings.Set(GameSettings.ColourAssist, assist ? "on" : "off");
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        ScreenRect[] handles = [input.rHandController!, input.lHandController!, input.rLegController!, input.lLegController!, input.headController!, input.centerController!];
        ScreenRect[] goals = [input.rHandGoal!, input.lHandGoal!, input.rLegGoal!, input.lLegGoal!, input.headGoal!, input.centerGoal!];
        for (int i = 0; i < handles.Length; i++)
        {
            string label = HandleStyle.Labels[i];
            var faceNode = HandleStyle.FaceOf(handles[i].Node);
            Assert.Equal(label, faceNode.Children.Select(c => c.GetComponent<UIText>()).Single(t => t is not null)!.text);
            Assert.Equal(label, goals[i].Node.Children.Select(c => c.GetComponent<UIText>()).Single(t => t is not null)!.text);
            var face = faceNode.GetComponent<UIImage>()!;
            var ring = goals[i].Node.GetComponent<UIImage>()!;
            Assert.Equal(HandleStyle.Colour(i).r, face.color.r, 3);
            Assert.Equal(face.color.g, ring.color.g, 3);
            bool foot = label is "RF" or "LF";
            Assert.Equal(assist && foot ? UIShape.RoundedRect : UIShape.Circle, face.shape);
            Assert.Equal(assist ? 20f : 14f, ring.thickness);
        }
        Assert.Equal(6, HandleStyle.Labels.Distinct().Count());
    }

    static bool OnACharacter(SceneNode n)
    {
        for (var a = n; a is not null; a = a.Parent)
            if (a.GetComponent<ModelAppearance>() is not null) return true;
        return false;
    }

    static string ToHex(ColorRGBA c) =>
        $"#{(int)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255):X2}{(int)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255):X2}{(int)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255):X2}";
}
