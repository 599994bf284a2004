/*
 * Checks the placement hints StandAdvisor derives from a single frame of key points. Body renders
 * a standing person through SyntheticJumper at a chosen place and size, and each test feeds that
 * to a new advisor. One test compares all six flags with the expected ones; the other expects no
 * hint when there is nothing to judge.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class StandAdvisorTests
{
    private static float[] Body(float centreX, float top, float bodyPixels)
    {
        var points = new float[BridgeLayout.ValueCount];
        var done = false;
        // Play delivers about a second of frames and reuses one pose object, so the first frame is
        // copied out inside the callback and the rest are ignored.
        new SyntheticJumper { Jumps = 0, StandBefore = 0.05, CentreX = centreX, Top = top, BodyPixels = bodyPixels, NoisePixels = 1 }
            .Play((_, p) => { if (!done) BridgeLayout.FromCoco(p, points); done = true; });
        return points;
    }

    // Expected flags in record order: phone_up, phone_down, body_left, body_right, body_far, body_close.
    [Theory]
    [InlineData(0.5f, 0.1f, 1000f, "000000")]
    [InlineData(0.5f, 0.15f, 800f, "000000")]
    [InlineData(0.85f, 0.1f, 1000f, "000100")]
    [InlineData(0.15f, 0.1f, 1000f, "001000")]
    [InlineData(0.5f, 0.3f, 400f, "000001")]
    [InlineData(0.5f, -0.1f, 1700f, "000010")]
    [InlineData(0.5f, -0.01f, 1300f, "000010")]
    [InlineData(0.5f, -0.04f, 1000f, "100000")]
    [InlineData(0.5f, 0.35f, 1000f, "010000")]
    [InlineData(0.85f, 0.35f, 1000f, "010100")]
    public void FlagsFollowTheBodyBox(float centreX, float top, float bodyPixels, string expected)
    {
        var advisor = new StandAdvisor();
        // A top of 0.35 with 1000 pixels puts the ankles at 448 + 950 = 1398, below the 1280 pixel
        // picture.
        var fit = advisor.Update(Body(centreX, top, bodyPixels), SyntheticJumper.Width, SyntheticJumper.Height);
        Span<int> flags = stackalloc int[6];
        advisor.CopyTo(flags);
        Assert.Equal(expected, string.Concat(flags.ToArray()));
        Assert.Equal(expected != "000000", fit);
    }

    [Fact]
    public void NobodyOrNoPictureGivesNoHint()
    {
        var advisor = new StandAdvisor();
        Assert.True(advisor.Update(Body(0.85f, 0.1f, 1000f), SyntheticJumper.Width, SyntheticJumper.Height));
        // This advisor has just given a hint, so false also shows that the old one is not kept.
        Assert.False(advisor.Update(new float[BridgeLayout.ValueCount], SyntheticJumper.Width, SyntheticJumper.Height));
        Assert.False(advisor.BodyLeft);
        Assert.False(advisor.Update(Body(0.85f, 0.1f, 1000f), 0, 0));
    }
}
