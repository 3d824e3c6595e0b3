/*
 * Builds small scenes as JSON text, lets the game window draw them for three frames and checks the
 * saved screenshot. Rect and Image produce nodes, Scene wraps them with a camera and two canvases,
 * and Draw writes the scene, runs the game and loads the picture. Shapes are probed at chosen
 * pixels, while text, particles and outlines, whose exact pixels are less predictable, are judged
 * by how many pixels match a colour and where their centre lies.
 */
using Raylib_cs;

namespace PoseShot.Desktop.Tests;

/// <summary>What the window draws for small scenes, read back pixel by pixel.</summary>
public class DrawingTests
{
    const string Black = "#000000";

    /// <summary>
    /// The position is the centre of the rect. Text in "more" is pasted straight after the
    /// position, so it must begin with its own comma; children are wrapped in an array here.
    /// </summary>
    static string Rect(string name, float x, float y, float w, float h, string image, string? more = null, string? children = null) =>
        $$"""
        { "name": "{{name}}", "position": [{{x}}, {{y}}, 0] {{more}},
          "components": [ { "type": "ScreenRect", "fields": { "size": [{{w}}, {{h}}] } }, {{image}} ]
          {{(children is null ? "" : $", \"children\": [ {children} ]")}} }
        """;

    /// <summary>
    /// As with Rect, "extra" follows another field and must begin with a comma.
    /// </summary>
    static string Image(string shape, string color, string extra = "") =>
        $$"""{ "type": "UIImage", "fields": { "shape": "{{shape}}", "color": "{{color}}" {{extra}} } }""";

    /// <summary>
    /// The Under canvas comes later in the file but has no sort order, while Canvas has 1. Its
    /// green Hidden rect lies exactly where one test puts a red one, so drawing in file order would
    /// show green there.
    /// </summary>
    static string Scene(string canvasChildren, string extraNodes = "") => $$"""
        { "nodes": [
          { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -10],
            "components": [ { "type": "Camera", "fields": { "background": "{{Black}}" } } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "fields": { "sortOrder": 1 } } ], "children": [ {{canvasChildren}} ] },
          { "name": "Under", "components": [ { "type": "Canvas" } ], "children": [
            {{Rect("Hidden", 300, 850, 60, 60, Image("Rect", "#00FF00"))}} ] }
          {{extraNodes}}
        ] }
        """;

    /// <summary>
    /// No size is passed, so the picture has the default 540x960 pixels and its centre is at (270,
    /// 480).
    /// </summary>
    static Png Draw(TempFolder tmp, string scene, params string[] extraArgs)
    {
        tmp.WriteScene("Drawing", scene);
        string shot = tmp.Combine("drawing.png");
        var r = PoseshotProcess.Run(tmp.Path, VirtualDisplay.Display,
            ["--scene", "Drawing", "--frames", "3", "--screenshot", shot, "--data-dir", tmp.Combine("data"), .. extraArgs]);
        Assert.True(r.ExitCode == 0, r.ToString());
        return new Png(shot);
    }

    static bool Near(Color c, int r, int g, int b, int tolerance = 3) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    [WindowFact]
    public void CanvasElements_AreDrawnAsTheirShapeFillScaleAndAlphaSay()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp.Combine("Assets", "Textures"));
        // The texture is plain magenta and the sprite is tinted white, so magenta on screen can
        // only come from the file.
        var tex = Raylib.GenImageColor(4, 4, new Color(255, 0, 255, 255));
        Assert.True(Raylib.ExportImage(tex, tmp.Combine("Assets", "Textures", "solid.png")));
        Raylib.UnloadImage(tex);

        string canvas = string.Join(",\n", [
            Rect("HalfRect", 100, 100, 100, 60, Image("Rect", "#FF0000", ", \"fillAmount\": 0.5")),
            Rect("Circle", 300, 100, 80, 80, Image("Circle", "#00FF00")),
            Rect("Ring", 450, 100, 100, 100, Image("Ring", "#0000FF", ", \"thickness\": 10")),
            Rect("Star", 100, 250, 100, 100, Image("Star", "#FFFF00")),
            Rect("Sprite", 300, 250, 80, 80, Image("Sprite", "#FFFFFF", ", \"sprite\": \"solid\"")),
            Rect("Scaled", 450, 250, 40, 20, Image("Rect", "#00FFFF"), ", \"scale\": [2, 2, 1]"),
            Rect("Group", 100, 380, 10, 10, Image("Rect", "#FFFFFF80", ", \"groupAlpha\": true"),
                 children: Rect("Faded", 0, 70, 60, 40, Image("Rect", "#FF0000"))),
            Rect("Rounded", 450, 420, 100, 60, Image("RoundedRect", "#00FF00", ", \"thickness\": 10, \"outline\": \"#FFFFFF\"")),
            Rect("Inactive", 300, 550, 60, 60, Image("Rect", "#FF0000"), ", \"active\": false"),
            Rect("OnTop", 300, 850, 60, 60, Image("Rect", "#FF0000")),
            """
            { "name": "Label", "position": [300, 420, 0],
              "components": [ { "type": "ScreenRect", "fields": { "size": [200, 100] } },
                              { "type": "UIText", "fields": { "text": "W", "fontSize": 80, "bold": true, "color": "#FF8000" } } ] }
            """,
        ]);
        var png = Draw(tmp, Scene(canvas));
        var failures = new List<string>();
        // Failures are collected instead of thrown, so one run of the window lists all the shapes
        // that are wrong.
        void Check(string what, bool ok) { if (!ok) failures.Add(what); }

        // The rect spans x 50 to 150, so half of it ends at 100: x 70 is filled and x 130 is still
        // background.
        Check("fill 0.5 draws the left half", Near(png[70, 100], 255, 0, 0) && Near(png[130, 100], 0, 0, 0));
        // The point (266, 66) is 34 pixels from the centre on both axes, about 48 in a straight
        // line. That is outside the radius of 40 but inside the 80x80 rect, so a plain square
        // would fail.
        Check("circle: centre in, rect corner out", Near(png[300, 100], 0, 255, 0) && Near(png[266, 66], 0, 0, 0));
        // The ring has an outer radius of 50 and a thickness of 10, so a point 45 above the centre
        // lies in the middle of its band.
        Check("ring: band in, centre out", Near(png[450, 55], 0, 0, 255) && Near(png[450, 100], 0, 0, 0));
        Check("star: centre and upper arm in, between arms out", Near(png[100, 250], 255, 255, 0) && Near(png[100, 215], 255, 255, 0) && Near(png[58, 208], 0, 0, 0));
        Check("sprite: its texture fills the rect", Near(png[300, 250], 255, 0, 255) && Near(png[335, 285], 255, 0, 255));
        // Scaling 40x20 by 2 about the centre gives x 410 to 490 and y 230 to 270, so x 485 and y
        // 266 are inside and x 496 is outside.
        Check("scale 2 draws an 80x40 rect", Near(png[485, 250], 0, 255, 255) && Near(png[496, 250], 0, 0, 0) && Near(png[450, 266], 0, 255, 255));
        // The child sits 70 below its group, at y 450. The group's alpha of 0x80 is 128 of 255,
        // which turns the child's full red over black into about 128.
        Check("a group image halves its child's alpha", Near(png[100, 450], 128, 0, 0, 4));
        // The rect spans y 390 to 450, so the probes at 388 and 452 are two pixels beyond its
        // edges: the outline is added outside the shape and does not eat into it.
        Check("rounded rect: fill inside, outline just outside", Near(png[450, 420], 0, 255, 0) && Near(png[450, 388], 255, 255, 255) && Near(png[450, 452], 255, 255, 255));
        Check("an inactive node draws nothing", Near(png[300, 550], 0, 0, 0));
        Check("the canvas of higher sort order is on top", Near(png[300, 850], 255, 0, 0));

        // The wide tolerance of 40 also takes in pixels slightly off the text colour, such as
        // those on smoothed edges.
        var (centre, count) = png.CentroidWhere(c => Near(c, 255, 128, 0, 40));
        // The pixel count keeps a few stray pixels near the right spot from passing as text.
        Check($"text drawn centred on its rect ({count} px around {centre})", count > 800 && Vector2.Distance(centre, new Vector2(300, 420)) < 8f);

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [WindowFact]
    public void Particles_AreDrawnAsQuads_OverTheMainView()
    {
        // A wall between the camera and the emitter: an overlay camera draws the particles over it.
        const string nodes = """
            , { "name": "Overlay", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "depth": 1, "drawMeshes": false } } ] }
            , { "name": "Wall", "position": [0, 0, -3], "components": [ { "type": "MeshRenderer", "fields": { "shape": "Box", "size": [20, 20, 0.1], "color": "#0000FF", "unlit": true } } ] }
            , { "name": "Burst", "position": [0, 0, 0],
                "components": [ { "type": "ParticleEmitter", "fields": { "burst": 150, "rate": 0, "startSpeed": 2, "spread": 180, "gravity": [0, 0, 0],
                                  "spin": 0, "size": 0.3, "flat": true, "playOnAwake": true, "palette": ["#FF00FF"] } } ] }
            """;
        using var tmp = new TempFolder();
        var png = Draw(tmp, Scene("", nodes));
        var (centre, count) = png.CentroidWhere(c => Near(c, 255, 0, 255));
        Assert.True(count > 500, $"{count} particle pixels");
        // The emitter is on the camera's axis, and without gravity the burst has no pull to one
        // side, so its centre stays near the middle of the picture. The 40 pixels leave room for
        // the uneven scatter.
        Assert.True(Vector2.Distance(centre, new Vector2(270, 480)) < 40f, $"particles centred at {centre}");
        Assert.True(Near(png[10, 10], 0, 0, 255), "the wall fills the view behind them");
    }

    [WindowFact]
    public void DebugPhysics_OutlinesColliders_OnlyWhenAsked()
    {
        const string body = """
            , { "name": "Zone", "position": [0, 0, 0],
                "components": [ { "type": "SphereCollider", "fields": { "radius": 2, "isTrigger": true } } ] }
            """;
        // The scene's other colours are black and a green without red, so neither can be taken for
        // the outline.
        static bool Yellow(Color c) => c.R > 200 && c.G > 180 && c.B < 90;
        using var tmp = new TempFolder();
        var plain = Draw(tmp, Scene("", body));
        // The zone has a collider but nothing that draws it. Zero yellow here proves that the
        // pixels counted in the second picture come from the option.
        Assert.Equal(0, plain.CentroidWhere(Yellow).Count);
        var outlined = Draw(tmp, Scene("", body), "--debug-physics");
        var (centre, count) = outlined.CentroidWhere(Yellow);
        Assert.True(count > 200, $"{count} outline pixels");
        // The sphere is centred at the origin, straight ahead of the camera, so its outline must
        // surround the middle of the picture.
        Assert.True(Vector2.Distance(centre, new Vector2(270, 480)) < 10f, $"outline centred at {centre}");
    }
}
