/*
 * Tests the squat depth, which is measured as a drop against a standing height learnt from the
 * same person. Synthetic series without jumps follow a given squat curve over time, and each pose
 * goes through `SquatDepth.Update`. Because the reference is learnt, the order of frames matters:
 * a person has to stand before a squat can be read, and a long absence must discard the old
 * reference.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class SquatDepthTests
{
    // Stands for 2 s, then holds the given depth (fraction of full) from 3 s to 5 s, then stands again.
    private static SyntheticJumper Holding(float fraction, float noise, int seed, float bodyPixels = 1000f) => new()
    {
        Seed = seed, Jumps = 0, StandBefore = 7, NoisePixels = noise, BodyPixels = bodyPixels, WildPointRate = 0.02,
        Squat = t => t < 2 ? 0f : t < 3 ? fraction * (float)(t - 2) : t < 5 ? fraction : t < 6 ? fraction * (float)(6 - t) : 0f,
    };

    [Theory]
    [InlineData(1.0f, 0f, 1000f)]
    [InlineData(1.0f, 3f, 1000f)]
    [InlineData(0.5f, 2f, 1000f)]
    [InlineData(0.5f, 2f, 700f)]
    [InlineData(0.25f, 3f, 850f)]
    public void DepthFollowsTheDropAgainstTheStandingHeight(float fraction, float noise, float bodyPixels)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            var squat = new SquatDepth();
            var held = new List<int>();
            var standingAgain = new List<int>();
            Holding(fraction, noise, seed, bodyPixels).Play((time, pose) =>
            {
                var depth = squat.Update(pose, time);
                Assert.InRange(depth, 0, SquatDepth.FullDepth);
                // The squat is fully reached at 3 s; the half second left out lets the measured
                // depth settle. The second window likewise starts half a second after the body is
                // up again at 6 s.
                if (time is > 3.5 and < 5) held.Add(depth);
                if (time > 6.5) standingAgain.Add(depth);
            });
            // Averages are compared, so single noisy frames may stray further than 6 from the held
            // depth.
            Assert.InRange(held.Average(), SquatDepth.FullDepth * fraction - 6, SquatDepth.FullDepth * fraction + 6);
            Assert.InRange(standingAgain.Average(), 0, 3);
        }
    }

    [Fact]
    public void DepthStaysZeroUntilTheStandingHeightIsLearnt()
    {
        var squat = new SquatDepth();
        // The series begins in a full squat. With no standing height to compare against, those
        // frames must read 0 and not a guessed depth.
        var series = new SyntheticJumper { Jumps = 0, StandBefore = 3, Squat = t => t < 0.5 ? 1f : 0f };
        var early = new List<int>();
        series.Play((time, pose) =>
        {
            squat.Update(pose, time);
            if (time < 0.5) early.Add(squat.Depth);
        });
        Assert.All(early, d => Assert.Equal(0, d));
        Assert.True(squat.Calibrated);
        Assert.InRange(squat.StandingHeight, 900f, 1000f);
    }

    [Fact]
    public void LosingTheBodyReportsLostAndLaterLearnsTheNewUserAfresh()
    {
        var squat = new SquatDepth();
        var tall = new SyntheticJumper { Jumps = 0, StandBefore = 2, BodyPixels = 1000 };
        tall.Play((t, p) => squat.Update(p, t));
        Assert.Equal(1, squat.DetectResult);
        var nobody = new CocoPose();
        // Three seconds of empty frames, long enough for the learnt height to be dropped and not
        // merely held.
        for (var t = 2.0; t < 5; t += 1 / 30.0) squat.Update(nobody, t);
        Assert.Equal(0, squat.DetectResult);
        Assert.Equal(0, squat.Depth);

        // A shorter user standing lower in the picture must read as standing, not squatting.
        var shorter = new SyntheticJumper { Jumps = 0, StandBefore = 3, BodyPixels = 750, Top = 0.3f };
        // -1 is no valid depth, so the check below also fails if no frame was played.
        var last = -1;
        // The offset of 5 s continues the clock after the empty frames. Against the old height of
        // about 1000 pixels, a body of 750 would look like a squat.
        shorter.Play((t, p) => last = squat.Update(p, 5 + t));
        Assert.Equal(1, squat.DetectResult);
        Assert.Equal(0, last);
        Assert.InRange(squat.StandingHeight, 650f, 750f);
    }
}
