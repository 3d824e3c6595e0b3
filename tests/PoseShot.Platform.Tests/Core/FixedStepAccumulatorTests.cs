/*
 * Feeds frame durations to a FixedStepAccumulator and checks how many whole steps each Advance
 * returns and what Remainder is left. One accumulator serves a whole row and carries time between
 * calls, so the order of a row's frames matters.
 */
using PoseShot.Platform.Physics;

namespace PoseShot.Platform.Tests.Core;

public class FixedStepAccumulatorTests
{
    const float Step = 1f / 60f;

    /// <summary>
    /// Frame durations and remainders are in fixed steps; each frame reaches the accumulator as the host's 32-bit
    /// frame time, as the physics world passes it on.
    /// </summary>
    [Theory]
    [InlineData("one step", new[] { 1.0 }, new[] { 1 }, 0.0)]
    [InlineData("steady frames, no drift", new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0 }, new[] { 1, 1, 1, 1, 1, 1 }, 0.0)]
    [InlineData("half steps carried", new[] { 0.5, 0.5, 0.5 }, new[] { 0, 1, 0 }, 0.5)]
    [InlineData("two steps at once", new[] { 2.0 }, new[] { 2 }, 0.0)]
    [InlineData("the remainder kept", new[] { 1.75, 0.25, 0.6 }, new[] { 1, 1, 0 }, 0.6)]
    [InlineData("the clamp itself", new[] { 5.0 }, new[] { 5 }, 0.0)]
    [InlineData("a long stall clamped, no catch-up after it", new[] { 60.0, 1.0, 0.5 }, new[] { 5, 1, 0 }, 0.5)]
    [InlineData("just over the clamp drops its carry", new[] { 0.5, 5.75, 0.5 }, new[] { 0, 5, 0 }, 0.5)]
    [InlineData("empty, negative and NaN frames add nothing", new[] { 0.5, 0.0, -3.0, double.NaN, 0.5 }, new[] { 0, 0, 0, 0, 1 }, 0.0)]
    public void Frames_turn_into_whole_fixed_steps(string why, double[] frames, int[] expectedSteps, double expectedRemainder)
    {
        var acc = new FixedStepAccumulator(Step);
        // ToArray runs each Advance once, here. Left lazy, the comparison and the message below
        // would each advance the accumulator again. In the row 1.75, 0.25, 0.6 the first frame
        // yields one step and carries 0.75, the second completes another, and 0.6 is left.
        var steps = frames.Select(f => acc.Advance((float)(f * Step))).ToArray();
        Assert.True(expectedSteps.SequenceEqual(steps), $"{why}: steps {string.Join(", ", steps)}");
        Assert.True(Math.Abs(acc.Remainder / Step - expectedRemainder) < 1e-4, $"{why}: remainder {acc.Remainder / Step} steps");
    }

    [Fact]
    public void The_clamp_is_the_accumulator_s_own_limit()
    {
        var acc = new FixedStepAccumulator(Step, maxStepsPerFrame: 2);
        // Ten steps' worth of time yields two, and the other eight are discarded, not carried
        // over.
        Assert.Equal(2, acc.Advance(10 * Step));
        Assert.Equal(0.0, acc.Remainder);
    }
}
