using PoseShot.Platform.Rendering;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Tests.Core;

/// <summary>The window's pointer reaches the game in play-area pixels, and a drag can never carry it outside.</summary>
public class PlayAreaPointerTests
{
    // 960x540: the play area is 297x528 at (331, 6).
    static readonly Screen s_screen = new(960, 540);

    static InputFrame Frame(char kind, float x, float y) => new()
    {
        PointerDown = kind == 'D',
        PointerHeld = kind is 'D' or 'H',
        PointerUp = kind == 'U',
        PointerPosition = new Vec2(x, y),
    };

    static string Kind(InputFrame f) => f.PointerDown ? "D" : f.PointerUp ? "U" : f.PointerHeld ? "H" : "-";

    [Fact]
    public void APressInsideIsMovedToTheAreasCorner_AndADragPastTheWindowIsHeldAtTheEdge()
    {
        var p = new PlayAreaPointer();
        var down = p.Map(Frame('D', 480, 270), s_screen);
        Assert.Equal(("D", new Vec2(149, 264)), (Kind(down), down.PointerPosition));

        var far = p.Map(Frame('H', 5000, -900), s_screen);
        Assert.Equal("H", Kind(far));
        Assert.True(s_screen.Contains(far.PointerPosition));
        Assert.Equal(297f, far.PointerPosition.X, 2);
        Assert.Equal(0f, far.PointerPosition.Y, 2);

        var up = p.Map(Frame('U', -300, 9000), s_screen);
        Assert.Equal("U", Kind(up));
        Assert.Equal(new Vec2(0f, up.PointerPosition.Y), up.PointerPosition);
        Assert.True(s_screen.Contains(up.PointerPosition));
    }

    [Theory]
    [InlineData(100, 270)]    // on the backdrop left of the area
    [InlineData(900, 270)]    // right of it
    [InlineData(480, 2)]      // above it
    [InlineData(-20, -20)]    // outside the window
    public void APressOutsideTheArea_IsDroppedWithItsHoldAndRelease(float x, float y)
    {
        var p = new PlayAreaPointer();
        string got = "";
        foreach (var (k, fx, fy) in new[] { ('D', x, y), ('H', 480f, 270f), ('H', 480f, 300f), ('U', 480f, 300f), ('-', 480f, 300f) })
            got += Kind(p.Map(Frame(k, fx, fy), s_screen));
        Assert.Equal("-----", got);

        // The next press inside is a press again.
        Assert.Equal("D", Kind(p.Map(Frame('D', 480, 270), s_screen)));
    }

    [Fact]
    public void AHoldThatNeverPressedHere_IsIgnored()
    {
        var p = new PlayAreaPointer();
        Assert.Equal("-", Kind(p.Map(Frame('H', 480, 270), s_screen)));
        Assert.Equal("-", Kind(p.Map(Frame('U', 480, 270), s_screen)));
    }
}
