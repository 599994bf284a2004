/*
 * Covers the life of a single tween: its value at a given time, delays, loops, clocks, relative
 * and reversed ends, and the ways to complete, kill, pause or restart it. Tests tween local
 * variables through a getter and a setter, so what the tween reads and when it writes can be
 * observed directly. Each one steps a harness by an exact number of frames and compares the
 * variable with a value worked out by hand. Callback counters show how often the tween reported
 * its progress.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Tweening;

public class TweenerTests
{
    // Frames of 1/16 s are exact in binary, so times and values below are exact.
    private const double Frame = 1.0 / 16;

    private static int Frames(double seconds) => (int)Math.Round(seconds / Frame);

    /// <summary>
    /// The expected value is 10 plus 10 times the eased progress. OutQuad a quarter through gives 1
    /// - 0.75² = 0.4375, hence 14.375; InQuart half-way gives 0.0625, hence 10.625. Rows whose time
    /// exceeds the duration check that the end value is held.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 2.0f, 0.5, 12.5f)]
    [InlineData(Ease.Linear, 2.0f, 2.0, 20f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25, 12.5f)]
    [InlineData(Ease.OutQuad, 1.0f, 0.25, 14.375f)]
    [InlineData(Ease.InOutQuad, 1.0f, 0.75, 18.75f)]
    [InlineData(Ease.InQuart, 0.25f, 0.125, 10.625f)]
    [InlineData(Ease.OutBack, 1.0f, 0.5, 20.876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 0.125, 19.116117f)]
    [InlineData(Ease.InOutBounce, 1.0f, 0.25, 11.171875f)]
    [InlineData(Ease.OutQuad, 0.5f, 3.0, 20f)]
    public void ValueAtAnExactTime(Ease ease, float duration, double elapsed, float expected)
    {
        var h = new Harness();
        var value = 10f;
        Tweens.To(h.World, () => value, v => value = v, 20f, duration).SetEase(ease);
        h.Step(Frames(elapsed), Frame);
        Assert.Equal(expected, value, 4);
    }

    [Fact]
    public void WithoutAnEaseItMovesOnTheDefaultCurve()
    {
        var h = new Harness();
        var value = 10f;
        var tween = Tweens.To(h.World, () => value, v => value = v, 20f, 1f);
        h.Step(Frames(0.5), Frame);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // OutQuad at half time is 0.75, giving 17.5; a linear curve would give 15.
        Assert.Equal(17.5f, value, 5);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var h = new Harness();
        var value = 0f;
        var writes = 0;
        Tweens.To(h.World, () => value, v => { value = v; writes++; }, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        h.Step(Frames(0.25), Frame);
        Assert.Equal(0, writes);

        value = 6f; // moved by someone else during the delay
        h.Step(Frames(0.25), Frame);
        h.Step(Frames(0.5), Frame);
        // Half-way from 6 to 10. Had the start been read at creation, the result would be 5.
        Assert.Equal(8f, value, 5);
    }

    /// <summary>
    /// At 1.25 s the second cycle is a quarter done: Restart gives 2.5, Yoyo runs back to 7.5, and
    /// Incremental adds to the first cycle's 10 for 12.5. A finished Yoyo rests at 0 after an even
    /// number of cycles and at 10 after an odd one. At 10.25 s the eleventh cycle runs forwards
    /// again, hence 2.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25, 2.5f, 1, false)]
    [InlineData(LoopType.Yoyo, 3, 1.25, 7.5f, 1, false)]
    [InlineData(LoopType.Incremental, 3, 1.25, 12.5f, 1, false)]
    [InlineData(LoopType.Restart, 3, 5.0, 10f, 3, true)]
    [InlineData(LoopType.Yoyo, 2, 5.0, 0f, 2, true)]
    [InlineData(LoopType.Yoyo, 3, 5.0, 10f, 3, true)]
    [InlineData(LoopType.Incremental, 2, 5.0, 20f, 2, true)]
    [InlineData(LoopType.Yoyo, -1, 10.25, 2.5f, 10, false)]
    [InlineData(LoopType.Restart, -1, 10.25, 2.5f, 10, false)]
    public void LoopsPlayTheirCycles(LoopType type, int loops, double elapsed, float expected, int completedLoops, bool complete)
    {
        var h = new Harness();
        var value = 0f;
        var steps = 0;
        var completions = 0;
        var tween = Tweens.To(h.World, () => value, v => value = v, 10f, 1f)
            .SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completions++);
        h.Step(Frames(elapsed), Frame);
        Assert.Equal(expected, value, 4);
        Assert.Equal(completedLoops, tween.CompletedLoops);
        // The step callback counts the final cycle too, so a finished tween has as many steps as
        // loops.
        Assert.Equal(completedLoops, steps);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(!complete, tween.IsActive);
    }

    [Fact]
    public void AFrameLongerThanSeveralCyclesCountsEachCycle()
    {
        var h = new Harness();
        // Raised so that the single long frame below is not cut short before it reaches the tween.
        h.Loop.MaxFrameSeconds = 10;
        var value = 0f;
        var steps = 0;
        var tween = Tweens.To(h.World, () => value, v => value = v, 10f, 0.25f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        // 1.375 s over cycles of 0.25 s is 5.5 cycles: five completed in one frame, each reported,
        // and half of the sixth.
        h.Step(1, 1.375);
        Assert.Equal(5, steps);
        Assert.Equal(5f, value, 4); // sixth cycle, played backwards, half-way
        Assert.True(tween.IsPlaying);
    }

    public enum Ending { RunsOut, Complete, Kill, KillCompleting }

    [Theory]
    [InlineData(Ending.RunsOut, 1, 20f)]
    [InlineData(Ending.Complete, 1, 20f)]
    [InlineData(Ending.Kill, 0, 15f)]
    [InlineData(Ending.KillCompleting, 1, 20f)]
    public void OnCompleteRunsOnceAndOnlyWhenTheEndIsReached(Ending ending, int completions, float final)
    {
        var h = new Harness();
        var value = 10f;
        var completed = 0;
        var killed = 0;
        var tween = Tweens.To(h.World, () => value, v => value = v, 20f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnKill(() => killed++);
        h.Step(Frames(0.5), Frame);
        switch (ending)
        {
            // The second call must change nothing; otherwise the completion or kill count would
            // reach 2.
            case Ending.Complete: tween.Complete(); tween.Complete(); break;
            case Ending.Kill: tween.Kill(); break;
            case Ending.KillCompleting: tween.Kill(complete: true); break;
        }
        h.Step(Frames(2), Frame);
        Assert.Equal(completions, completed);
        // Running out, completing and killing all end in one kill notification, whereas completion
        // is reported only if the end value was reached.
        Assert.Equal(1, killed);
        Assert.Equal(final, value, 4);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void CompletingAnEndlessLoopEndsItsCurrentCycle()
    {
        var h = new Harness();
        var value = 0f;
        var completed = 0;
        var tween = Tweens.To(h.World, () => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        h.Step(Frames(1.5), Frame);
        tween.Complete();
        // At 1.5 s the tween is in its second cycle, on the way back, so completing lands on 0 and
        // not on 10. An endless loop has no last cycle, so the current one serves as its end.
        Assert.Equal(0f, value);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void CompletingBeforeTheStartSkipsTheDelay()
    {
        var h = new Harness();
        var value = 3f;
        var tween = Tweens.To(h.World, () => value, v => value = v, 10f, 1f).SetDelay(5f).SetLoops(2, LoopType.Incremental);
        tween.Complete();
        // No frame is stepped, so Complete has to read the start value itself. Each incremental
        // cycle adds 10 - 3 = 7, giving 3 + 7 + 7 = 17.
        Assert.Equal(17f, value, 4);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void TimeScaleZeroHoldsGameTimeTweensWhileRealTimeOnesRun()
    {
        var h = new Harness();
        float game = 0, real = 0;
        Tweens.To(h.World, () => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(h.World, () => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);
        h.Step(Frames(0.25), Frame);
        h.World.Time.TimeScale = 0;
        h.Step(Frames(0.5), Frame);
        Assert.Equal(0.25f, game, 5);
        Assert.Equal(0.75f, real, 5);

        h.World.Time.TimeScale = 0.5f;
        h.Step(Frames(0.5), Frame);
        // Half a second at half speed adds 0.25 to the 0.25 reached before the stop. The real-time
        // tween ignored both scales and was held at its end of 1.
        Assert.Equal(0.5f, game, 5);
        Assert.Equal(1f, real, 5);
    }

    [Fact]
    public void RelativeEndIsAnOffsetFromTheStart()
    {
        var h = new Harness();
        var position = new Vector2(100, 50);
        var tween = Tweens.To(h.World, () => position, v => position = v, new Vector2(-30, 0), 0.5f).SetRelative();
        // Changed after creation but before the first frame: the offset is applied to the value
        // found when the tween starts, 200 - 30 = 170, and EndValue then reports that absolute
        // point.
        position = new Vector2(200, 50);
        h.Step(Frames(1), Frame);
        Assert.Equal(new Vector2(170, 50), position);
        Assert.Equal(new Vector2(170, 50), tween.EndValue);
    }

    [Fact]
    public void FromSetsTheGivenValueAtOnceAndPlaysBackToTheCurrentOne()
    {
        var h = new Harness();
        var scale = Vector3.One;
        Tweens.To(h.World, () => scale, v => scale = v, Vector3.Zero, 0.5f).SetEase(Ease.Linear).From();
        // No frame has run yet. From writes the given value immediately, so the old scale is not
        // shown for a frame, and the former current value becomes the end.
        Assert.Equal(Vector3.Zero, scale);
        h.Step(Frames(0.25), Frame);
        Assert.Equal(new Vector3(0.5f), scale);
        h.Step(Frames(0.25), Frame);
        Assert.Equal(Vector3.One, scale);
    }

    [Fact]
    public void ColourChannelsIncludingAlphaAreRounded()
    {
        var h = new Harness();
        var colour = new Color(255, 0, 100, 0);
        Tweens.To(h.World, () => colour, c => colour = c, new Color(0, 255, 101, 255), 1f).SetEase(Ease.Linear);
        h.Step(Frames(0.25), Frame);
        // Exact channels are 191.25, 63.75, 100.25 and 63.75. Cutting off the fraction would give
        // 63 for green and alpha, so this tells rounding from truncation.
        Assert.Equal(new Color(191, 64, 100, 64), colour);
        h.Step(Frames(1), Frame);
        Assert.Equal(new Color(0, 255, 101, 255), colour);
    }

    [Fact]
    public void CounterReportsEveryWholeNumberOnce()
    {
        var h = new Harness();
        var seen = new List<int>();
        // Ten units over 10 s at 16 frames a second leave each number unchanged for many frames,
        // so the list proves that repeats are suppressed. The starting 10 is reported as well.
        Tweens.Counter(h.World, 10, 0, 10f, seen.Add).SetEase(Ease.Linear);
        h.Step(Frames(11), Frame);
        Assert.Equal([10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0], seen);
    }

    [Fact]
    public void AKeptTweenRestartsFromItsFirstStartValue()
    {
        var h = new Harness();
        var value = 0f;
        var completed = 0;
        var tween = Tweens.To(h.World, () => value, v => value = v, 10f, 1f).SetEase(Ease.Linear)
            .SetAutoKill(false).OnComplete(() => completed++);
        h.Step(Frames(1.5), Frame);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);

        tween.Restart();
        // Restart writes the remembered start value at once; reading the getter again would have
        // started from 10.
        Assert.Equal(0f, value);
        h.Step(Frames(0.5), Frame);
        Assert.Equal(5f, value, 5);
        h.Step(Frames(1), Frame);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void PausedTweensHoldAndResume()
    {
        var h = new Harness();
        var value = 0f;
        var tween = Tweens.To(h.World, () => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        h.Step(Frames(0.25), Frame);
        tween.Pause();
        h.Step(Frames(0.5), Frame);
        // The half second spent paused is lost to the tween, and it later resumes from 0.25
        // without a jump.
        Assert.Equal(0.25f, value, 5);
        tween.Play();
        h.Step(Frames(0.25), Frame);
        Assert.Equal(0.5f, value, 5);
    }

    [Fact]
    public void AFailingSetterKillsOnlyItsOwnTween()
    {
        var h = new Harness();
        var other = 0f;
        using var log = Log.Capture();
        // Created first, so its exception is thrown before the healthy tween takes its turn in the
        // same pass.
        var broken = Tweens.To(h.World, () => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(h.World, () => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        h.Step(Frames(0.5), Frame);
        Assert.False(broken.IsActive);
        Assert.Equal(0.5f, other, 5);
        // Exactly one error over eight frames: the failing tween is killed at its first throw and
        // does not log again.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
