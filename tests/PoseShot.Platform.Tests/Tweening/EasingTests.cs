/*
 * Pins the listed easing curves at five points: the exact ends, and the three quarter marks to
 * five decimals. The numbers in a row are the expected values at 0.25, 0.5 and 0.75. The Back and
 * Elastic rows leave the range 0 to 1, such as -0.0876975 for InBack at a half, so Evaluate must
 * not clamp its result.
 */
using PoseShot.Platform.Tweening;

namespace PoseShot.Platform.Tests.Tweening;

public class EasingTests
{
    // Reference values of the standard formulas, worked out in double precision outside this code base.
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f)]
    [InlineData(Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f)]
    [InlineData(Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.0039062f, 0.0625f, 0.3164062f)]
    [InlineData(Ease.OutQuart, 0.6835938f, 0.9375f, 0.9960938f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.0009766f, 0.03125f, 0.2373047f)]
    [InlineData(Ease.OutQuint, 0.7626953f, 0.96875f, 0.9990234f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f)]
    [InlineData(Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.0317542f, 0.1339746f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f)]
    [InlineData(Ease.InOutCirc, 0.0669873f, 0.5f, 0.9330127f)]
    [InlineData(Ease.InBack, -0.0641366f, -0.0876975f, 0.1825903f)]
    [InlineData(Ease.OutBack, 0.8174097f, 1.0876975f, 1.0641366f)]
    [InlineData(Ease.InOutBack, -0.0996818f, 0.5f, 1.0996818f)]
    [InlineData(Ease.InElastic, -0.0055243f, -0.015625f, 0.0883883f)]
    [InlineData(Ease.OutElastic, 0.9116117f, 1.015625f, 1.0055243f)]
    [InlineData(Ease.InOutElastic, 0.0119694f, 0.5f, 0.9880306f)]
    [InlineData(Ease.InBounce, 0.0273438f, 0.234375f, 0.5273438f)]
    [InlineData(Ease.OutBounce, 0.4726562f, 0.765625f, 0.9726562f)]
    [InlineData(Ease.InOutBounce, 0.1171875f, 0.5f, 0.8828125f)]
    public void Each_curve_matches_its_standard_formula(Ease ease, float quarter, float half, float threeQuarters)
    {
        // Compared without tolerance, because some formulas miss the ends by themselves: InExpo's
        // 2^(10t-10) gives 0.03125 at a half but still about 0.00098 at 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        // The rows can be checked against each other: an Out curve mirrors its In curve, so
        // OutCubic at 0.25 is 1 - 0.421875 = 0.578125, and an InOut curve's outer values add up to
        // 1.
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }
}
