/*
 * Tests the jump counter against synthetic series whose number of jumps is known.
 * `SyntheticJumper` plays poses with their times, either through `CountWith`, which gives the
 * number counted, or through `Play` with a callback that feeds `JumpCounter.Update` itself.
 * `Update` returns 1 on the frame where a jump is counted, and the counter's `Count`, `Confidence`
 * and `DetectState` are read after it. Fixed seeds make the disturbances repeatable, and most
 * tests run several seeds so that one lucky series cannot carry them. A fresh counter is used per
 * series except where carrying state over is the point.
 */
using Xunit.Abstractions;
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class JumpCounterTests(ITestOutputHelper output)
{
    /// <summary>
    /// Eight rows with four seeds make 32 series of twelve jumps. A count from 11 to 13 passes
    /// here; `AccuracyOverGeneratedSeriesMeetsTheGoal` limits how often a count may be off at all.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0f, false, 0.0, false, 0f)]
    [InlineData(2.0, 2f, false, 0.0, false, 0f)]
    [InlineData(3.0, 2f, true, 0.0, false, 0f)]
    [InlineData(4.0, 0f, false, 0.0, false, 0f)]
    [InlineData(4.0, 3f, true, 0.05, false, 0f)]
    [InlineData(2.0, 3f, true, 0.1, true, 0.3f)]
    [InlineData(1.0, 4f, true, 0.05, true, 0.4f)]
    [InlineData(3.0, 1f, false, 0.1, true, 0f)]
    public void CountsEachJumpOnceAcrossRhythmsAndDisturbances(double rate, float noise, bool arms, double drop, bool walkIn, float lean)
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            var series = new SyntheticJumper
            {
                Seed = seed, Rate = rate, Jumps = 12, NoisePixels = noise, ArmSwing = arms, DropRate = drop, WalkIn = walkIn, Lean = lean,
                WildPointRate = 0.03, PointDropRate = 0.02,
            };
            Assert.InRange(series.CountWith(new JumpCounter()), series.Jumps - 1, series.Jumps + 1);
        }
    }

    [Theory]
    [InlineData(1.0, 0f)]
    [InlineData(2.0, 2f)]
    [InlineData(3.0, 2f)]
    public void SingleWildFramesDoNotAddOrLoseMoreThanOneJump(double rate, float noise)
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            var series = new SyntheticJumper { Seed = seed, Rate = rate, Jumps = 12, NoisePixels = noise, WildFrameRate = 0.01, WildPointRate = 0.03 };
            Assert.InRange(series.CountWith(new JumpCounter()), series.Jumps - 1, series.Jumps + 1);
        }
    }

    /// <summary>
    /// The same kinds of disturbance as in the counting tests, but with no jump in the series. No
    /// tolerance is given: a single invented jump fails the test.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0.0, false, 0f, 0.0)]
    [InlineData(4f, false, 0.0, false, 0f, 0.0)]
    [InlineData(3f, true, 0.0, false, 0f, 0.0)]
    [InlineData(3f, false, 0.0, false, 0.5f, 0.0)]
    [InlineData(2f, false, 0.0, true, 0f, 0.0)]
    [InlineData(2f, true, 0.1, true, 0.3f, 0.0)]
    [InlineData(2f, false, 0.0, false, 0f, 0.03)]
    public void NothingCountsWithoutJumps(float noise, bool arms, double drop, bool walkIn, float lean, double wildFrames)
    {
        for (var seed = 1; seed <= 4; seed++)
        {
            var series = new SyntheticJumper
            {
                Seed = seed, Jumps = 0, StandBefore = 6, NoisePixels = noise, ArmSwing = arms, DropRate = drop, WalkIn = walkIn, Lean = lean,
                WildPointRate = 0.03, WildFrameRate = wildFrames,
            };
            Assert.Equal(0, series.CountWith(new JumpCounter()));
        }
    }

    [Theory]
    [InlineData(2.4, 0f)]
    [InlineData(1.2, 2f)]
    [InlineData(0.8, 3f)]
    public void ContinuousSquatsAreNotJumps(double seconds, float noise)
    {
        for (var seed = 1; seed <= 3; seed++)
        {
            // The squat is a smooth wave from 0 to 1 and back that starts after one second of
            // standing. With a period of 2.4 s it is 0 at t = 1, fully down at t = 2.2 and up
            // again at t = 3.4.
            var series = new SyntheticJumper
            {
                Seed = seed, Jumps = 0, StandBefore = 8, NoisePixels = noise, WildPointRate = 0.03,
                Squat = t => t < 1 ? 0f : (1 - MathF.Cos(2 * MathF.PI * (float)((t - 1) / seconds))) / 2,
            };
            Assert.Equal(0, series.CountWith(new JumpCounter()));
        }
    }

    [Theory]
    [InlineData(0.10f, 1.2)]
    [InlineData(0.15f, 1.3)]
    [InlineData(0.20f, 1.4)]
    public void RisingOnTheToesAndBackWithoutAFlightIsNoJump(float height, double seconds)
    {
        // Four rises of the whole body, each up and down within the given time: slower than any hop. (A quicker
        // bounce, plainly seen, is counted: the feet of a low rope jumper barely leave the floor.)
        static float Rises(double t, float height, double seconds)
        {
            // Time within the current slot of 1.5 s; t from 2 to 8 holds four slots. With height
            // 0.10 and 1.2 s, t = 4.1 gives s = 0.6 and the top of the rise, while t = 4.8 gives s
            // = 1.3 and a body back on the floor.
            var s = (t - 2) % 1.5;
            return t < 2 || t > 8 || s > seconds ? 0f : height * (1 - MathF.Cos(2 * MathF.PI * (float)(s / seconds))) / 2;
        }
        for (var seed = 1; seed <= 3; seed++)
        {
            var series = new SyntheticJumper { Seed = seed, Jumps = 0, StandBefore = 8, NoisePixels = 1, WildPointRate = 0.03, Lift = t => Rises(t, height, seconds) };
            Assert.Equal(0, series.CountWith(new JumpCounter()));
        }
    }

    // A picture moved up and down as a person hops, without the timing of a free flight: a bounce (|sin|), a smooth
    // wave, a flight of 60 % of each beat far longer than its height allows. Plainly seen, each beat is a jump.
    [Theory]
    [InlineData("bounce", 2.0, 0.12f)]
    [InlineData("bounce", 1.5, 0.30f)]
    [InlineData("wave", 1.5, 0.12f)]
    [InlineData("wave", 2.0, 0.12f)]
    [InlineData("long flight", 1.0, 0.20f)]
    [InlineData("long flight", 1.5, 0.12f)]
    public void HopsThatAreNoFreeFlightAreCountedWhenPlainlySeen(string profile, double rate, float height)
    {
        const int hops = 15;
        const double from = 2;
        // End of the last beat: 15 hops at 2 a second run from t = 2 to t = 9.5.
        var to = from + hops / rate;
        float Lift(double t)
        {
            if (t < from || t >= to) return 0;
            // The whole part of `beat` is the number of finished hops and `phase` runs from 0 to 1
            // within one. The long flight is a parabola that is 0 at phase 0 and 0.6 with its top
            // at 0.3, so phase 0.15 gives three quarters of the height; from 0.6 on the feet
            // stand.
            var beat = (t - from) * rate;
            var phase = beat - Math.Floor(beat);
            return profile switch
            {
                "bounce" => height * (float)Math.Abs(Math.Sin(Math.PI * phase)),
                "wave" => height * (float)(1 - Math.Cos(2 * Math.PI * phase)) / 2,
                _ => phase < 0.6 ? height * (float)(1 - Math.Pow(phase / 0.3 - 1, 2)) : 0,
            };
        }
        for (var seed = 1; seed <= 3; seed++)
        {
            // With `Jumps` at 0 the movement comes from `Lift` alone. The standing time covers all
            // the beats and half a second more, so that the last landing is also played.
            var series = new SyntheticJumper { Seed = seed, Jumps = 0, StandBefore = to + 0.5, NoisePixels = 1, Lift = Lift };
            Assert.Equal(hops, series.CountWith(new JumpCounter()));
        }
    }

    [Theory]
    [InlineData(2.5, 0f, 0.06f, 0.08f)]
    [InlineData(2.5, 2f, 0.07f, 0.09f)]
    [InlineData(3.0, 2f, 0.06f, 0.08f)]
    [InlineData(3.0, 0f, 0.05f, 0.06f)]
    public void LongRunsOfLowHopsAreCountedToTheLast(double rate, float noise, float low, float high)
    {
        // Fifty low hops without a pause: the ground must stay where the feet stand, not creep up with each take-off.
        for (var seed = 1; seed <= 3; seed++)
        {
            var series = new SyntheticJumper { Seed = seed, Rate = rate, Jumps = 50, NoisePixels = noise, MinHeight = low, MaxHeight = high };
            // An exact match is asked for, because a ground level that creeps would typically cost
            // jumps late in the run, and a tolerance could hide the first of them.
            Assert.Equal(series.Jumps, series.CountWith(new JumpCounter()));
        }
    }

    [Theory]
    [InlineData(2.0, 12, false)]
    [InlineData(2.0, 12, true)]
    [InlineData(3.0, 12, true)]
    [InlineData(1.0, 0, false)]
    public void PartsLostForAFrameNeitherMakeNorSplitJumps(double rate, int jumps, bool walkIn)
    {
        // Points drop out often; after a lean the upper body's ground lags behind the lower body's.
        for (var seed = 1; seed <= 4; seed++)
        {
            // The row without jumps stands for six seconds instead of 1.5, which gives lost points
            // enough time to produce a false jump.
            var series = new SyntheticJumper
            {
                Seed = seed, Rate = rate, Jumps = jumps, StandBefore = jumps == 0 ? 6 : 1.5, NoisePixels = 1, Lean = 0.3f, ArmSwing = true, PointDropRate = 0.12,
                WalkIn = walkIn,
            };
            // Exact in both directions: a lost part may not split one jump into two, nor make one
            // out of standing.
            Assert.Equal(series.Jumps, series.CountWith(new JumpCounter()));
        }
    }

    [Fact]
    public void EveryCountedJumpHasAConfidenceThatFallsWithNoise()
    {
        static float MeanConfidence(float noise)
        {
            var series = new SyntheticJumper { Seed = 7, Rate = 2, Jumps = 12, NoisePixels = noise, MinHeight = 0.1f, MaxHeight = 0.15f };
            var counter = new JumpCounter();
            var sum = 0f;
            series.Play((time, pose) =>
            {
                // `Confidence` belongs to the jump just counted, so it is read in the same frame
                // in which `Update` returns 1.
                if (counter.Update(pose, time) == 1)
                {
                    Assert.InRange(counter.Confidence, 0.01f, 1f);
                    sum += counter.Confidence;
                }
            });
            // `Update` returns 1 once per counted jump, so `Count` is the number of values summed.
            // If nothing were counted, 0 / 0 would give NaN, and the comparisons below would fail
            // as they should.
            return sum / counter.Count;
        }

        var clean = MeanConfidence(0);
        Assert.True(clean >= JumpCounter.UncertainBelow, $"clean jumps at {clean:0.00}");
        Assert.True(MeanConfidence(6) < clean);
    }

    [Fact]
    public void AccuracyOverGeneratedSeriesMeetsTheGoal()
    {
        int exact = 0, total = 0, worst = 0;
        // The loops combine to 7 × 3 × 2 × 2 × 2 × 2 = 336 series. The goal of 99 % therefore
        // needs 333 exact counts, leaving at most three series that are off, each by no more than
        // one.
        foreach (var rate in new[] { 1.0, 1.5, 2, 2.5, 3, 3.5, 4 })
        foreach (var noise in new[] { 0f, 2, 4 })
        foreach (var arms in new[] { false, true })
        foreach (var drop in new[] { 0.0, 0.1 })
        foreach (var walkIn in new[] { false, true })
        foreach (var lean in new[] { 0f, 0.3f })
        {
            // The running number also varies the body, heights, frame rate and length without
            // further loops. Series 5, for example, has seed 1005, 13 jumps, heights from 0.12 to
            // 0.35, 30 frames a second and a body of 1000 pixels. Reordering the loops changes
            // which combination gets which values.
            total++;
            var series = new SyntheticJumper
            {
                Seed = 1000 + total, Rate = rate, Jumps = 8 + total % 9, NoisePixels = noise, ArmSwing = arms, DropRate = drop, WalkIn = walkIn, Lean = lean,
                MinHeight = 0.08f + 0.02f * (total % 3), MaxHeight = 0.25f + 0.05f * (total % 3), WildPointRate = 0.03, PointDropRate = 0.02,
                Fps = total % 4 == 0 ? 24 : 30, BodyPixels = 900 + 20 * (total % 6),
            };
            var counted = series.CountWith(new JumpCounter());
            var error = Math.Abs(counted - series.Jumps);
            // An inexact series is written out with its settings and seed, so that a failure can
            // be narrowed down to it.
            if (error == 0) exact++;
            else output.WriteLine($"rate {rate}, noise {noise}, arms {arms}, drop {drop}, walk-in {walkIn}, lean {lean}, seed {series.Seed}: {counted} of {series.Jumps}");
            worst = Math.Max(worst, error);
        }
        output.WriteLine($"exact count in {exact} of {total} series ({100.0 * exact / total:F1} %), worst error {worst}");
        Assert.True(exact >= 0.99 * total, $"exact in only {exact} of {total}");
        Assert.True(worst <= 1, $"a series was off by {worst}");
    }

    [Fact]
    public void CountStateIsOneOnExactlyOneFramePerJumpAndCountAddsUp()
    {
        var series = new SyntheticJumper { Seed = 3, Rate = 2, Jumps = 6 };
        var counter = new JumpCounter();
        var events = new List<double>();
        series.Play((time, pose) => { if (counter.Update(pose, time) == 1) events.Add(time); });
        // The number is checked before the times, so a missing event fails here and not as an
        // index error in the loop.
        Assert.Equal(6, events.Count);
        Assert.Equal(6, counter.Count);
        // Pairs event i with take-off i. The limit of 0.45 s is shorter than the half second
        // between jumps at this rate, so an event reported a whole jump late does not pass.
        for (var i = 0; i < series.TakeOffs.Count; i++)
            Assert.InRange(events[i], series.TakeOffs[i], series.TakeOffs[i] + 0.45);
    }

    [Fact]
    public void DetectStateFollowsPresenceAndBridgesASingleMissedFrame()
    {
        var counter = new JumpCounter();
        var pose = new CocoPose();
        var standing = new SyntheticJumper { Jumps = 0, StandBefore = 1 };
        CocoPose? last = null;
        standing.Play((_, p) => last = p);
        var t = 0.0;
        // One expression checks two things: a counted jump would turn it into 0 and fail. `Step`
        // is evaluated first, so `DetectState` is that of the new frame.
        for (; t < 1; t += 1 / 30.0) Assert.Equal(1, Step(counter, last!, t) == 0 ? counter.DetectState : 0);
        pose.Clear();
        // One empty frame, a thirtieth of a second, must not end the presence.
        counter.Update(pose, t += 1 / 30.0);
        Assert.Equal(1, counter.DetectState);
        // Fifteen more empty frames bring the gap to about half a second, which is too long to
        // bridge. The next frame with a body must restore the state at once.
        for (var i = 0; i < 15; i++) counter.Update(pose, t += 1 / 30.0);
        Assert.Equal(0, counter.DetectState);
        Assert.Equal(1, Step(counter, last!, t += 1 / 30.0) == 0 ? counter.DetectState : 0);
    }

    [Fact]
    public void JumpsRightAfterAppearingOrAcrossALongGapAreNotInvented()
    {
        // A person already in the air when first seen, and a jump split by a long gap, must not produce events.
        var counter = new JumpCounter();
        // The two bodies differ only in `Top`. Played high, low, high with pauses of about ten
        // seconds, they would look like a landing and a take-off to a counter that kept its ground
        // level across the gaps.
        var high = new SyntheticJumper { Jumps = 0, StandBefore = 0.3, Top = 0.05f };
        var low = new SyntheticJumper { Jumps = 0, StandBefore = 0.3, Top = 0.12f };
        var counted = 0;
        high.Play((t, p) => counted += counter.Update(p, t));
        low.Play((t, p) => counted += counter.Update(p, t + 10));
        high.Play((t, p) => counted += counter.Update(p, t + 20));
        Assert.Equal(0, counted);
    }

    [Fact]
    public void TimeGoingBackwardsStartsOverWithoutEvents()
    {
        var counter = new JumpCounter();
        var series = new SyntheticJumper { Seed = 5, Rate = 2, Jumps = 4 };
        Assert.Equal(4, series.CountWith(counter));
        var again = 0;
        // The replay starts near time 0, behind the last time the counter has seen. Halving the
        // times also squeezes the jumps to about four a second, hence the tolerance of one.
        series.Play((t, p) => again += counter.Update(p, t * 0.5));
        Assert.InRange(again, 3, 5);
        // Starting over drops the tracking but not the total: `Count` goes on from the first four
        // jumps.
        Assert.Equal(4 + again, counter.Count);
    }

    private static int Step(JumpCounter counter, CocoPose pose, double time) => counter.Update(pose, time);
}
