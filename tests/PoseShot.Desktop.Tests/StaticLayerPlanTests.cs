/*
 * Checks the decision StaticLayerPlan makes for each frame: draw directly, rebuild the cached
 * layer or reuse it. Frame plays one frame in the order the plan is driven, BeginFrame, then an
 * Add per draw, then Decide; Frames repeats that and collects the answers, so uses[i] belongs to
 * frame i. The plan carries its history from frame to frame, so each test makes a new one. After
 * Decide, InLayer tells by index, in the order of the Add calls, which draws the layer holds.
 */
using PoseShot.Desktop.Rendering;

namespace PoseShot.Desktop.Tests;

/// <summary>Which draws the cached layer stands for, and when it is drawn again, frame by frame.</summary>
public class StaticLayerPlanTests
{
    /// <summary>
    /// Expected frame numbers derive from the plan's own constant, so the tests still hold if the
    /// threshold is tuned.
    /// </summary>
    const int Still = StaticLayerPlan.StableFrames;

    /// <summary>
    /// The same objects are passed in every frame, as the identity of each draw; only the state
    /// given with them changes.
    /// </summary>
    static readonly object Floor = new(), Wall = new(), Arm = new(), Glass = new();

    /// <summary>
    /// Only the eye position varies; the matrices stay the identity, so a different eyeX alone must
    /// count as a changed view.
    /// </summary>
    static ViewState View(float eyeX = 0f) => new(Matrix4x4.Identity, Matrix4x4.Identity, new Vector3(eyeX, 1f, -5f),
        -Vector3.UnitY, Vector3.One, Vector3.One, Vector3.Zero, 0xFF000000, 540, 960);

    static DrawState At(float x, bool translucent = false) =>
        new(Matrix4x4.CreateTranslation(x, 0f, 0f), 0xFFFFFFFF, 0f, 0, false, translucent);

    /// <summary>One frame: the floor and the wall always still, the arm where <paramref name="armX"/> puts it.</summary>
    static LayerUse Frame(StaticLayerPlan plan, float armX = 0f, float eyeX = 0f, bool wall = true)
    {
        // The Add order fixes the indices tested later: floor 0, wall 1, arm 2, glass 3. Without
        // the wall, the arm and the glass move down by one.
        plan.BeginFrame(View(eyeX));
        plan.Add(Floor, At(0f));
        if (wall) plan.Add(Wall, At(1f));
        plan.Add(Arm, At(armX));
        plan.Add(Glass, At(2f, translucent: true));
        return plan.Decide();
    }

    /// <summary>
    /// Without an arm function the arm stays at 0, so all four draws are still.
    /// </summary>
    static List<LayerUse> Frames(StaticLayerPlan plan, int n, Func<int, float>? arm = null)
    {
        var uses = new List<LayerUse>();
        for (int i = 0; i < n; i++) uses.Add(Frame(plan, arm?.Invoke(i) ?? 0f));
        return uses;
    }

    [Fact]
    public void AStillView_IsDrawnDirectlyUntilItHasHeldStill_ThenCachedOnce_ThenReused()
    {
        var plan = new StaticLayerPlan();
        var uses = Frames(plan, Still + 5);
        Assert.All(uses.Take(Still), u => Assert.Equal(LayerUse.Direct, u));
        Assert.Equal(LayerUse.Rebuild, uses[Still]);
        Assert.All(uses.Skip(Still + 1), u => Assert.Equal(LayerUse.Reuse, u));
        // The opaque draws are the layer's; the translucent one never is.
        Assert.True(plan.InLayer(0) && plan.InLayer(1) && plan.InLayer(2));
        // The glass has held still as long as the others, so only its translucency keeps it out.
        Assert.False(plan.InLayer(3));
    }

    [Fact]
    public void AMovingDraw_StaysOutOfTheLayer_WhileTheStillOnesAreReused()
    {
        var plan = new StaticLayerPlan();
        // The arm shifts by 0.1 each frame and so never holds still, yet it must not delay the
        // rebuild for the floor and the wall.
        var uses = Frames(plan, Still + 5, i => i * 0.1f);
        Assert.Equal(LayerUse.Rebuild, uses[Still]);
        Assert.All(uses.Skip(Still + 1), u => Assert.Equal(LayerUse.Reuse, u));
        Assert.True(plan.InLayer(0) && plan.InLayer(1));
        Assert.False(plan.InLayer(2));
    }

    [Theory]
    [InlineData("a draw of the layer moves")]
    [InlineData("a draw of the layer goes")]
    [InlineData("the view moves")]
    public void TheLayerIsDrawnAgain_WhenWhatItShowsChanges(string change)
    {
        var plan = new StaticLayerPlan();
        // The last of these frames, number Still + 1, is already a reuse, so the next one would be
        // too if nothing changed.
        Frames(plan, Still + 2);
        var use = change switch
        {
            "a draw of the layer moves" => Frame(plan, armX: 0.5f),
            "a draw of the layer goes" => Frame(plan, wall: false),
            _ => Frame(plan, eyeX: 0.5f),
        };
        // Never the old picture: redrawn without what changed, or drawn directly.
        Assert.NotEqual(LayerUse.Reuse, use);
        if (change == "a draw of the layer moves")
        {
            Assert.Equal(LayerUse.Rebuild, use);
            Assert.False(plan.InLayer(2));
            Assert.True(plan.InLayer(0) && plan.InLayer(1));
        }
        if (change == "the view moves")
        {
            // Every draw depends on the view: nothing is cached until it holds still again.
            Assert.Equal(LayerUse.Direct, use);
            for (int i = 0; i < plan.Count; i++) Assert.False(plan.InLayer(i));
        }
    }

    [Fact]
    public void ADrawThatComesToRest_IsTakenIntoTheLayer_OnceItHasHeldStill()
    {
        var plan = new StaticLayerPlan();
        // The arm moves for the first 20 frames, then rests.
        var uses = Frames(plan, 20 + Still + 3, i => Math.Min(i, 20) * 0.1f);
        // The arm reaches 2.0 in frame 20 and stays there, so it has been still for the required
        // time at frame 20 + Still, just as draws still from frame 0 are at frame Still.
        int rest = 20 + Still;
        Assert.Equal(LayerUse.Rebuild, uses[Still]);
        // These are the 19 frames between the two rebuilds, when the layer holds the floor and the
        // wall but not yet the arm.
        Assert.All(uses.Skip(Still + 1).Take(rest - Still - 1), u => Assert.Equal(LayerUse.Reuse, u));
        Assert.Equal(LayerUse.Rebuild, uses[rest]);
        Assert.All(uses.Skip(rest + 1), u => Assert.Equal(LayerUse.Reuse, u));
        Assert.True(plan.InLayer(2));
    }

    [Fact]
    public void ADroppedLayer_IsNotReused()
    {
        var plan = new StaticLayerPlan();
        // The last of these frames is the rebuild, so without the Drop the next frame would be a
        // reuse.
        Frames(plan, Still + 1);
        plan.Drop();
        // The answer is Rebuild and not Direct: dropping the picture does not make the draws wait
        // to be still all over again.
        Assert.Equal(LayerUse.Rebuild, Frame(plan));
    }
}
