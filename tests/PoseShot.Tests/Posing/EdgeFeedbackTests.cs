/*
 * Drives one handle with a scripted pointer in a 540 by 960 world: a short drag inside, a long one
 * towards an edge, then release. Pointer calls queue steps that g.Frames plays, so each group of
 * checks comes after its frames. HeldBack, the edge marker and the handle's colours must change
 * during the long drag and return on release.
 */
using System.Numerics;
using PoseShot.Game.Posing;
using PoseShot.Game.UI;
using PoseShot.Platform;
using PoseShot.Platform.UI;

namespace PoseShot.Tests.Posing;

/// <summary>A drag the edge holds back shows it: the handle's outline turns to the warning colour and a bar lights on that edge.</summary>
[Collection("Serial")]
public class EdgeFeedbackTests
{
    [Theory]
    [InlineData(false, -400f, 0f)]
    [InlineData(true, 0f, 2000f)]
    public void A_drag_held_at_an_edge_marks_the_handle_and_that_edge_until_it_lets_go(bool centre, float dx, float dy)
    {
        using var g = new GameHarness(["TestSuccess"], 540, 960);
        g.Start(0);
        g.UntilPosing();
        g.Frames(2);
        var input = g.Input;
        var handle = centre ? input.centerController! : input.rHandController!;
        var face = HandleStyle.FaceOf(handle.Node).GetComponent<UIImage>()!;
        // Taken before the press, as the look that must come back after release.
        var own = (face.outline, face.color);
        var marker = g.World.Components.OfType<UIImage>().First(i => i.Node.Name == "EdgeMarker");
        var from = new Vector2(handle.position.X, handle.position.Y);

        // A short drag well inside: nothing held.
        g.Host.Pointer.Press(from).MoveTo(from + new Vector2(20, 20), 4).Hold(2);
        g.Frames(7);
        Assert.False(input.HeldBack);
        Assert.False(marker.Node.ActiveInHierarchy);

        // The pointer is still pressed, so this continues the same drag; the offset counts from
        // the starting point, not from the last position.
        g.Host.Pointer.MoveTo(from + new Vector2(dx, dy), 6).Hold(4);
        g.Frames(11);
        Assert.True(input.HeldBack);
        Assert.True(marker.Node.ActiveInHierarchy);
        Assert.NotEqual(own, (face.outline, face.color));
        var m = marker.rectTransform;
        var screen = g.World.Screen;
        // Each row checks only the edge it was dragged towards: low X for the hand, high Y for the
        // centre.
        if (dx < 0) Assert.True(m.position.X < 10f, $"marker at {m.position}");
        if (dy > 0) Assert.True(m.position.Y > screen.Height - 10f, $"marker at {m.position}");

        g.Host.Pointer.Release().Idle(2);
        g.Frames(3);
        Assert.False(input.HeldBack);
        Assert.False(marker.Node.ActiveInHierarchy);
        Assert.Equal(own, (face.outline, face.color));
    }
}
