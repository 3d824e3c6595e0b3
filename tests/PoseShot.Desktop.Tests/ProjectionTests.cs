using System.Globalization;
using System.Text;
using PoseShot.Platform;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;
using Raylib_cs;
using Xunit.Abstractions;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// The window draws the world where the game's camera projects it: markers drawn in 3D land on the pixels that
/// <see cref="Camera.WorldToScreenPoint"/> gives, so handles sit exactly on the body parts they move.
/// </summary>
public class ProjectionTests(ITestOutputHelper output)
{
    static readonly Vec3 s_cameraPosition = new(-0.9f, 1.9f, -5.5f);
    // Looking slightly down and to the right, so that neither axis of the view lines up with the world's.
    static readonly Quat s_cameraRotation = VecMath.LookRotation(new Vec3(0.25f, 0.8f, 0.6f) - new Vec3(-0.9f, 1.9f, -5.5f), Vec3.UnitY);
    const float Fov = 50f;

    static readonly Vec3[] s_worldPoints =
    [
        new(0, 1, 0), new(1.2f, 0.5f, 0), new(-1.2f, 0.5f, 0), new(0.8f, 2.2f, 1.5f),
        new(-0.5f, 0.15f, -2.2f), new(1.4f, 0.05f, 3f), new(-0.9f, 3f, 4f),
    ];

    // Pixels as fractions of the screen, each taken to depth 10 and drawn there.
    static readonly Vec2[] s_picks = [new(0.1f, 0.08f), new(0.86f, 0.21f), new(0.5f, 0.5f), new(0.17f, 0.91f), new(0.93f, 0.95f)];

    const float PickDepth = 10f;

    static Color Tag(int i) => new((byte)(30 + 17 * i), (byte)250, (byte)(200 - 9 * i), (byte)255);

    static Camera MakeCamera(World world)
    {
        var node = world.CreateNode("Camera");
        node.Position = s_cameraPosition;
        node.Rotation = s_cameraRotation;
        var cam = node.AddComponent<Camera>();
        cam.fieldOfView = Fov;
        return cam;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void ScreenToWorldAtDepthTen_ThenWorldToScreen_ReturnsThePixel(int w, int h)
    {
        using var world = new World(new WorldOptions { ScreenWidth = w, ScreenHeight = h });
        var cam = MakeCamera(world);
        foreach (var f in s_picks)
        {
            var px = new Vec3(f.X * w, f.Y * h, PickDepth);
            Vec3 p = cam.ScreenToWorldPoint(px);
            Assert.Equal(PickDepth, Vec3.Dot(p - cam.Position, cam.Node.Forward), 3);
            Vec3 back = cam.WorldToScreenPoint(p);
            Assert.True(new Vec2(back.X - px.X, back.Y - px.Y).Length() < 1e-2f, $"{px} came back as {back}");
        }
    }

    [Fact]
    public void ACameraLookingAlongZ_ShowsPlusXOnTheRight()
    {
        using var world = new World(new WorldOptions());
        var node = world.CreateNode("Camera");
        node.Position = new Vec3(0, 0, -5);
        var cam = node.AddComponent<Camera>();
        Assert.True(cam.WorldToScreenPoint(new Vec3(1, 0, 0)).X > world.Screen.Width / 2f);
        Assert.True(cam.WorldToScreenPoint(new Vec3(0, 1, 0)).Y < world.Screen.Height / 2f);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    public void MarkersDrawnInTheWindow_LandOnTheProjectedPixels(int w, int h) => MarkersLandOnTheirPixels(w, h, null);

    [XdotoolFact]
    public void MarkersDrawnAfterAResize_LandOnTheProjectedPixels() => MarkersLandOnTheirPixels(540, 960, (1280, 720));

    /// <summary>
    /// Draws the markers in a window of <paramref name="w"/> x <paramref name="h"/> (resized to <paramref name="resize"/>
    /// while it runs) and compares each with where the game's camera projects it inside the play area.
    /// </summary>
    void MarkersLandOnTheirPixels(int w, int h, (int W, int H)? resize)
    {
        var (fw, fh) = resize ?? (w, h);
        using var world = new World(new WorldOptions { ScreenWidth = fw, ScreenHeight = fh });
        var area = world.Screen;
        var cam = MakeCamera(world);
        var points = new List<Vec3>(s_worldPoints);
        foreach (var f in s_picks) points.Add(cam.ScreenToWorldPoint(new Vec3(f.X * area.Width, f.Y * area.Height, PickDepth)));

        using var tmp = new TempFolder();
        tmp.WriteScene("ProjectionCheck", SceneWith(cam, points, area.Height));
        string shot = tmp.Combine("projection.png");
        string[] args = ["--scene", "ProjectionCheck", "--frames", resize is null ? "3" : "100000",
            "--size", $"{w}x{h}", "--screenshot", shot, "--data-dir", tmp.Combine("data")];
        // Markers are found by their exact colour: without edge smoothing every pixel they cover has it.
        var sharp = new Dictionary<string, string> { ["POSESHOT_WINDOW__AA"] = "off" };
        var r = resize is { } to
            ? Xdotool.RunResized(tmp.Path, args, to.W, to.H, sharp)
            : PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display, sharp, args);
        Assert.True(r.ExitCode == 0, r.ToString());

        var png = new Png(shot);
        Assert.Equal((fw, fh), (png.Width, png.Height));
        var worst = 0f;
        var report = new StringBuilder();
        for (int i = 0; i < points.Count; i++)
        {
            Vec3 p = cam.WorldToScreenPoint(points[i]);
            var expected = new Vector2(p.X + area.OffsetX, p.Y + area.OffsetY);
            var (centre, count) = png.Centroid(Tag(i));
            Assert.True(count > 20, $"marker {i} at {points[i]} (expected pixel {expected.X:0.0},{expected.Y:0.0}) drew {count} pixels");
            float err = Vector2.Distance(centre, expected);
            report.AppendLine(CultureInfo.InvariantCulture, $"marker {i}: expected ({expected.X:0.00}, {expected.Y:0.00}) drawn ({centre.X:0.00}, {centre.Y:0.00}) off {err:0.000} px");
            worst = MathF.Max(worst, err);
        }
        output.WriteLine(report.ToString());
        Assert.True(worst < 1f, report.ToString());

        // Markers 1 and 2 stand at +x and -x of the origin: +x is drawn on the right, so the world is not mirrored.
        Assert.True(png.Centroid(Tag(1)).Centre.X > png.Centroid(Tag(2)).Centre.X);
    }

    /// <summary>The camera exactly as <paramref name="cam"/> (quaternion written in full) and an unlit sphere per point, 10 px across at 540x960.</summary>
    static string SceneWith(Camera cam, List<Vec3> points, int screenHeight)
    {
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        static string V(Vec3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";
        var q = cam.Node.Rotation;
        var sb = new StringBuilder("{ \"nodes\": [\n");
        sb.Append($"  {{ \"name\": \"Camera\", \"tag\": \"MainCamera\", \"position\": {V(cam.Position)}, \"rotation\": [{F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)}],\n");
        sb.Append($"    \"components\": [ {{ \"type\": \"Camera\", \"fields\": {{ \"fieldOfView\": {F(Fov)}, \"background\": \"#000000\" }} }} ] }}");
        float pixelAtUnitDepth = 2f * MathF.Tan(Fov * MathF.PI / 360f) / screenHeight;
        for (int i = 0; i < points.Count; i++)
        {
            float depth = cam.WorldToScreenPoint(points[i]).Z;
            float radius = depth * pixelAtUnitDepth * 5f * screenHeight / 960f;
            var c = Tag(i);
            sb.Append($",\n  {{ \"name\": \"Marker{i}\", \"position\": {V(points[i])}, \"components\": [ {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"shape\": \"Sphere\", \"size\": [{F(radius)}, {F(radius)}, {F(radius)}], \"unlit\": true, \"color\": \"#{c.R:X2}{c.G:X2}{c.B:X2}\" }} }} ] }}");
        }
        sb.Append("\n] }\n");
        return sb.ToString();
    }
}
