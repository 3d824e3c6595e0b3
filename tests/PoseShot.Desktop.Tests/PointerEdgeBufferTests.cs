using PoseShot.Desktop.Input;
using PoseShot.Platform.Runtime;

namespace PoseShot.Desktop.Tests;

public class PointerEdgeBufferTests
{
    /// <summary>
    /// Frames separated by '|'; within a frame, each poll of the mouse: 'd' button down, 'u' button up.
    /// Expected, one letter per frame: D went down, U was released, H held, '-' nothing.
    /// </summary>
    [Theory]
    [InlineData("d|d|d|u|", "DHHU-")]
    [InlineData("du|||", "DU--")]           // a click shorter than a frame still gives a press, then a release
    [InlineData("dudu||||", "DUDU-")]       // two of them
    [InlineData("d|ud||", "DUDH")]          // released and pressed again between two frames
    [InlineData("u|u|", "---")]             // a release never pressed here (the press began outside the window)
    [InlineData("dddd|uuu|", "DU")]         // repeated polls of one state are one edge
    public void PollsBecomeOneEdgePerFrame(string polls, string expected)
    {
        var q = new PointerEdgeBuffer();
        string[] frames = polls.Split('|');
        var got = new System.Text.StringBuilder();
        for (int i = 0; i < expected.Length; i++)
        {
            if (i < frames.Length)
                foreach (char c in frames[i]) q.Sample(c == 'd', new Vec2(i, 0));
            var f = q.TakeFrame();
            got.Append(f.PointerDown ? 'D' : f.PointerUp ? 'U' : f.PointerHeld ? 'H' : '-');
            if (f.PointerDown) Assert.True(f.PointerHeld);
            if (f.PointerUp) Assert.False(f.PointerHeld);
        }
        Assert.Equal(expected, got.ToString());
    }

    [Fact]
    public void AQuickTap_IsReportedWhereItWasMade()
    {
        var q = new PointerEdgeBuffer();
        q.Sample(true, new Vec2(10, 20));
        q.Sample(false, new Vec2(12, 22));
        q.Sample(false, new Vec2(300, 400));
        var down = q.TakeFrame();
        Assert.True(down.PointerDown);
        Assert.Equal(new Vec2(10, 20), down.PointerPosition);
        var up = q.TakeFrame();
        Assert.True(up.PointerUp);
        Assert.Equal(new Vec2(300, 400), up.PointerPosition);
    }

    [Fact]
    public void KeysPressedBetweenFrames_AreAllInTheNextFrameOnly()
    {
        var q = new PointerEdgeBuffer();
        q.KeyPressed(Key.A);
        q.KeyPressed(Key.Escape);
        q.KeyPressed(Key.None);
        var f = q.TakeFrame();
        Assert.Equal((1u << (int)Key.A) | (1u << (int)Key.Escape), f.KeysDown);
        Assert.Equal(0u, q.TakeFrame().KeysDown);
    }

    [Fact]
    public void A_chord_over_before_the_frame_still_carries_its_modifier_and_held_keys_are_the_latest_poll()
    {
        var q = new PointerEdgeBuffer();
        // Ctrl+Z pressed and released within two polls: Ctrl was seen in the first only.
        q.KeyPressed(Key.Z);
        q.SampleKeys(0, shift: false, ctrl: true);
        q.SampleKeys(1u << (int)Key.Left, shift: false, ctrl: false);
        var f = q.TakeFrame();
        Assert.True(f.Ctrl);
        Assert.False(f.Shift);
        Assert.Equal(1u << (int)Key.Z, f.KeysDown);
        Assert.Equal(1u << (int)Key.Left, f.KeysHeld);
        var next = q.TakeFrame();
        Assert.False(next.Ctrl);
        Assert.Equal(1u << (int)Key.Left, next.KeysHeld); // still held: no new poll said otherwise
    }
}
