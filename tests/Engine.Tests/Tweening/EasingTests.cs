/*
 * Checks the easing curves, reached through Easing.Evaluate with a curve and a progress from 0 to
 * 1. One test pins sampled values; the others check properties: endpoints and clamping, Out
 * mirroring In, the default curve and the size of the Back overshoot. A new curve needs its own
 * rows in the value table and, if it comes as an In and Out pair, in the mirror test, while
 * AllEases picks it up by itself.
 */
namespace Zumvo.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Default has the same value as OutQuad, and GetValues returns a value once per name, so
    /// Distinct keeps that curve from running twice.
    /// </summary>
    public static TheoryData<Ease> AllEases() => [.. Enum.GetValues<Ease>().Distinct()];

    /// <summary>
    /// Samples at 0.3 and 0.7 lie on either side of the middle, so both halves of the InOut curves
    /// are hit. For Quad at 0.3, In is 0.3 squared = 0.09, Out is 1 - 0.7 squared = 0.51 and InOut
    /// is 2 x 0.09 = 0.18. Some Back and Elastic rows fall below 0 or above 1, so results must not
    /// be clamped, only the input.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3000000f)]
    [InlineData(Ease.Linear, 0.7f, 0.7000000f)]
    [InlineData(Ease.InSine, 0.3f, 0.1089935f)]
    [InlineData(Ease.InSine, 0.7f, 0.5460095f)]
    [InlineData(Ease.OutSine, 0.3f, 0.4539905f)]
    [InlineData(Ease.OutSine, 0.7f, 0.8910065f)]
    [InlineData(Ease.InOutSine, 0.3f, 0.2061074f)]
    [InlineData(Ease.InOutSine, 0.7f, 0.7938926f)]
    [InlineData(Ease.InQuad, 0.3f, 0.0900000f)]
    [InlineData(Ease.InQuad, 0.7f, 0.4900000f)]
    [InlineData(Ease.OutQuad, 0.3f, 0.5100000f)]
    [InlineData(Ease.OutQuad, 0.7f, 0.9100000f)]
    [InlineData(Ease.InOutQuad, 0.3f, 0.1800000f)]
    [InlineData(Ease.InOutQuad, 0.7f, 0.8200000f)]
    [InlineData(Ease.InCubic, 0.3f, 0.0270000f)]
    [InlineData(Ease.InCubic, 0.7f, 0.3430000f)]
    [InlineData(Ease.OutCubic, 0.3f, 0.6570000f)]
    [InlineData(Ease.OutCubic, 0.7f, 0.9730000f)]
    [InlineData(Ease.InOutCubic, 0.3f, 0.1080000f)]
    [InlineData(Ease.InOutCubic, 0.7f, 0.8920000f)]
    [InlineData(Ease.InQuart, 0.3f, 0.0081000f)]
    [InlineData(Ease.InQuart, 0.7f, 0.2401000f)]
    [InlineData(Ease.OutQuart, 0.3f, 0.7599000f)]
    [InlineData(Ease.OutQuart, 0.7f, 0.9919000f)]
    [InlineData(Ease.InOutQuart, 0.3f, 0.0648000f)]
    [InlineData(Ease.InOutQuart, 0.7f, 0.9352000f)]
    [InlineData(Ease.InQuint, 0.3f, 0.0024300f)]
    [InlineData(Ease.InQuint, 0.7f, 0.1680700f)]
    [InlineData(Ease.OutQuint, 0.3f, 0.8319300f)]
    [InlineData(Ease.OutQuint, 0.7f, 0.9975700f)]
    [InlineData(Ease.InOutQuint, 0.3f, 0.0388800f)]
    [InlineData(Ease.InOutQuint, 0.7f, 0.9611200f)]
    [InlineData(Ease.InExpo, 0.3f, 0.0078125f)]
    [InlineData(Ease.InExpo, 0.7f, 0.1250000f)]
    [InlineData(Ease.OutExpo, 0.3f, 0.8750000f)]
    [InlineData(Ease.OutExpo, 0.7f, 0.9921875f)]
    [InlineData(Ease.InOutExpo, 0.3f, 0.0312500f)]
    [InlineData(Ease.InOutExpo, 0.7f, 0.9687500f)]
    [InlineData(Ease.InCirc, 0.3f, 0.0460608f)]
    [InlineData(Ease.InCirc, 0.7f, 0.2858572f)]
    [InlineData(Ease.OutCirc, 0.3f, 0.7141428f)]
    [InlineData(Ease.OutCirc, 0.7f, 0.9539392f)]
    [InlineData(Ease.InOutCirc, 0.3f, 0.1000000f)]
    [InlineData(Ease.InOutCirc, 0.7f, 0.9000000f)]
    [InlineData(Ease.InBack, 0.3f, -0.0801995f)]
    [InlineData(Ease.InBack, 0.7f, 0.0928677f)]
    [InlineData(Ease.OutBack, 0.3f, 0.9071323f)]
    [InlineData(Ease.OutBack, 0.7f, 1.0801995f)]
    [InlineData(Ease.InOutBack, 0.3f, -0.0788335f)]
    [InlineData(Ease.InOutBack, 0.7f, 1.0788335f)]
    [InlineData(Ease.InElastic, 0.3f, -0.0039062f)]
    [InlineData(Ease.InElastic, 0.7f, 0.1250000f)]
    [InlineData(Ease.OutElastic, 0.3f, 0.8750000f)]
    [InlineData(Ease.OutElastic, 0.7f, 1.0039062f)]
    [InlineData(Ease.InOutElastic, 0.3f, 0.0239389f)]
    [InlineData(Ease.InOutElastic, 0.7f, 0.9760611f)]
    [InlineData(Ease.InBounce, 0.3f, 0.0693750f)]
    [InlineData(Ease.InBounce, 0.7f, 0.3193750f)]
    [InlineData(Ease.OutBounce, 0.3f, 0.6806250f)]
    [InlineData(Ease.OutBounce, 0.7f, 0.9306250f)]
    [InlineData(Ease.InOutBounce, 0.3f, 0.0450000f)]
    [InlineData(Ease.InOutBounce, 0.7f, 0.9550000f)]
    public void MatchesTheClosedForm(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), tolerance: 1e-5f);

    [Theory]
    [MemberData(nameof(AllEases))]
    public void StartsAtZeroEndsAtOneAndClampsOutsideTheRange(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        // Input outside the range gives the exact end value, hence no tolerance; unclamped, InQuad
        // at -0.5 would return 0.25.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // NaN passes through Math.Clamp unchanged, so clamping that way alone would not give 0.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void OutIsInPlayedBackwards(Ease inEase, Ease outEase)
    {
        // Out(t) must equal 1 - In(1 - t): for Quad at 0.3, 1 - 0.49 = 0.51. Four decimals leave
        // room for the rounding that builds up in t.
        for (var t = 0.05f; t < 1f; t += 0.05f)
        {
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
        }
    }

    [Fact]
    public void DefaultIsOutQuad()
    {
        Assert.Equal(Ease.OutQuad, Ease.Default);
        // 1 - 0.5 squared = 0.75, where Linear would give 0.5.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.Default, 0.5f), 6);
    }

    [Fact]
    public void BackOvershootsByTenPercent()
    {
        var peak = float.MinValue;
        var dip = float.MaxValue;
        // About 2000 samples stand in for solving for the extremes. The curves are flat there,
        // near 0.58 for OutBack and 0.42 for InBack, so the closest sample is well within three
        // decimals.
        for (var t = 0f; t <= 1f; t += 0.0005f)
        {
            peak = Math.Max(peak, Easing.Evaluate(Ease.OutBack, t));
            dip = Math.Min(dip, Easing.Evaluate(Ease.InBack, t));
        }
        Assert.Equal(1.1f, peak, 3);
        Assert.Equal(-0.1f, dip, 3);
    }
}
