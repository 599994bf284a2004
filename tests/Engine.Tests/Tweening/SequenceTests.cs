/*
 * Tests sequences, which place tweens, callbacks, gaps and other sequences on one timeline and
 * play them as a unit. Typically a test builds a sequence, steps a Harness to a chosen time and
 * compares the Track values with what the timeline predicts. Once added, a tween is driven by its
 * sequence and no longer runs or stops by itself.
 */
namespace Zumvo.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// 1/16 is exact in binary, so summed frames land precisely on times such as 0.75 (12 frames)
    /// and many values can be compared without tolerance.
    /// </summary>
    private const double Frame = 1.0 / 16;

    private static int Frames(double seconds) => (int)Math.Round(seconds / Frame);

    /// <summary>A float from 0 to 1, eased linearly, readable through <see cref="Value"/>.</summary>
    private sealed class Track
    {
        public float Value;

        /// <summary>
        /// Linear easing keeps expected values plain fractions: 0.25 s into a 1 s tween from 0 to 1
        /// is 0.25.
        /// </summary>
        public Tweener<float> To(World world, float end, float duration) =>
            Tweens.To(world, () => Value, v => Value = v, end, duration).SetEase(Ease.Linear);
    }

    [Theory]
    [InlineData(0.25, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.75, 0.25f, 0.5f, 0f, 0f, 0f)]
    [InlineData(1.0, 0.5f, 1f, 0f, 0.5f, 1f)]
    [InlineData(1.75, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2.25, 1f, 1f, 0.25f, 1f, 1f)]
    [InlineData(3.5, 1f, 1f, 1f, 1f, 1f)]
    public void AppendJoinInsertAndIntervalsPlaceTweensOnTheTimeline(double time, float a, float b, float c, float d, float e)
    {
        var h = new Harness();
        Track ta = new(), tb = new(), tc = new(), td = new(), te = new();
        var w = h.World;
        // Join starts with the tween added just before it, so te goes with td, not tc. Insert does
        // not move the end of the timeline, and PrependInterval shifts what is already placed,
        // inserted tweens included. The length is 1 + 0.5 + 1 + 0.5 = 3.
        var sequence = Tweens.Sequence(w)
            .Append(ta.To(w, 1, 1f))            // 0.5 .. 1.5 once the prepended interval is in
            .Join(tb.To(w, 1, 0.5f))            // 0.5 .. 1.0
            .AppendInterval(0.5f)               // 1.5 .. 2.0
            .Append(tc.To(w, 1, 1f))            // 2.0 .. 3.0
            .Insert(0.25f, td.To(w, 1, 0.5f))   // 0.75 .. 1.25
            .Join(te.To(w, 1, 0.25f))           // 0.75 .. 1.0
            .PrependInterval(0.5f);
        Assert.Equal(3f, sequence.Duration);

        h.Step(Frames(time), Frame);
        Assert.Equal([a, b, c, d, e], new[] { ta.Value, tb.Value, tc.Value, td.Value, te.Value });
        Assert.Equal(time < 3, sequence.IsActive);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.05)]
    [InlineData(2.0)]
    public void CallbacksRunOnceInOrderAndEachTweenStartsWhereThePreviousEnded(double frame)
    {
        var h = new Harness();
        // Raises the frame cap so the 2 s frame arrives whole; it then spans the full 0.13 s
        // timeline.
        h.Loop.MaxFrameSeconds = 5;
        var scale = new Track { Value = 2.5f };
        var journal = new List<string>();
        var w = h.World;
        // The callback at 0.1 falls inside the second tween, 0.04 to 0.12. Even when one frame
        // crosses everything, entries must apply in order: "up 1.4" needs the first tween at its
        // end and the second not yet moved.
        Tweens.Sequence(w)
            .AppendCallback(() => journal.Add("begin"))
            .Append(scale.To(w, 1.4f, 0.04f))
            .AppendCallback(() => journal.Add($"up {scale.Value:0.0}"))
            .Append(scale.To(w, 0.9f, 0.08f))
            .InsertCallback(0.1f, () => journal.Add("inside"))
            .Append(scale.To(w, 1f, 0.01f))
            .AppendCallback(() => journal.Add($"end {scale.Value:0.0}"))
            .OnComplete(() => journal.Add("complete"));

        h.Step((int)Math.Ceiling(0.5 / frame), frame);
        Assert.Equal(["begin", "up 1.4", "inside", "end 1.0", "complete"], journal);
        Assert.Equal(1f, scale.Value);
    }

    /// <summary>
    /// Restart at 1.25 is 0.25 into cycle two: 10 x 0.25 = 2.5. Yoyo at 1.25 is on its way back at
    /// 0.75, giving 7.5, and passes the callback at 0.5 again before ending. Loops of -1 never
    /// complete: by 10.75, 11 cycles have passed 0.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25, 2.5f, 1, false)]
    [InlineData(LoopType.Restart, 3, 3.0, 10f, 3, true)]
    [InlineData(LoopType.Yoyo, 2, 1.25, 7.5f, 1, false)]
    [InlineData(LoopType.Yoyo, 2, 2.0, 0f, 2, true)]
    [InlineData(LoopType.Restart, -1, 10.75, 7.5f, 11, false)]
    public void LoopsReplayTheWholeTimeline(LoopType type, int loops, double time, float value, int midCalls, bool complete)
    {
        var h = new Harness();
        var track = new Track();
        var mid = 0;
        var sequence = Tweens.Sequence(h.World)
            .Append(track.To(h.World, 10, 1f))
            .InsertCallback(0.5f, () => mid++)
            .SetLoops(loops, type);
        h.Step(Frames(time), Frame);
        Assert.Equal(value, track.Value, 4);
        Assert.Equal(midCalls, mid);
        Assert.Equal(complete, sequence.IsComplete);
    }

    /// <summary>
    /// At 2.25 the second cycle is 0.25 in. Restart must put tb back to 0 although it had reached
    /// 1; Yoyo has run back from 2 to 1.75, so tb is at 0.75.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 0f)]
    [InlineData(LoopType.Yoyo, 1f, 0.75f)]
    public void ANewCycleSetsEveryTweenWhereTheTimelineSays(LoopType type, float a, float b)
    {
        var h = new Harness();
        Track ta = new(), tb = new();
        Tweens.Sequence(h.World).Append(ta.To(h.World, 1, 1f)).Append(tb.To(h.World, 1, 1f)).SetLoops(2, type);
        h.Step(Frames(2.25), Frame);
        Assert.Equal([a, b], new[] { ta.Value, tb.Value });
    }

    [Theory]
    [InlineData(0.5, 0f, 0.5f, 0f)]
    [InlineData(1.0, 1f, 1f, 0f)]
    [InlineData(1.125, 1f, 1f, 0.5f)]
    [InlineData(1.375, 1f, 1f, 0.5f)]
    [InlineData(1.5, 1f, 1f, 0f)]
    public void NestedSequencesDelaysAndLoopsTakeTheirFullLength(double time, float innerEnd, float a, float b)
    {
        var h = new Harness();
        var w = h.World;
        Track ta = new(), tb = new();
        var innerEnded = 0f;
        var inner = Tweens.Sequence(w).Append(ta.To(w, 1, 0.5f)).AppendCallback(() => innerEnded++);
        var outer = Tweens.Sequence(w)
            .AppendInterval(0.25f)
            .Append(inner)
            .Append(tb.To(w, 1, 0.25f).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo));
        // 0.25 gap + 0.5 inner + 0.25 delay + 2 x 0.25 loops = 1.5, so the delay counts once, not
        // per loop. tb rises from 1.0 to 1.25 and falls until 1.5, hence 0.5 at both 1.125 and
        // 1.375.
        Assert.Equal(1.5f, outer.Duration);

        h.Step(Frames(time), Frame);
        Assert.Equal([innerEnd, a, b], new[] { innerEnded, ta.Value, tb.Value });
        // Nested tweens are not counted separately, so the outer sequence is the single entry
        // until it ends.
        Assert.Equal(time < 1.5 ? 1 : 0, Tweens.Of(w).Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CompletingOrKillingActsOnTheWhole(bool complete)
    {
        var h = new Harness();
        var w = h.World;
        Track ta = new(), tb = new();
        var calls = new List<string>();
        var child = tb.To(w, 1, 1f);
        var sequence = Tweens.Sequence(w)
            .Append(ta.To(w, 1, 1f))
            .AppendCallback(() => calls.Add("middle"))
            .Append(child)
            .OnComplete(() => calls.Add("complete"));
        h.Step(Frames(0.5), Frame);

        sequence.Kill(complete);
        // Three more seconds would take a live sequence past its 2 s end, so stale values here
        // prove it stopped. Kill(true) has jumped to the end and run the remaining callbacks;
        // Kill(false) leaves ta at 0.5 and tb unstarted.
        h.Step(Frames(3), Frame);
        Assert.False(sequence.IsActive);
        Assert.False(child.IsActive);
        Assert.Equal(complete ? ["middle", "complete"] : [], calls);
        Assert.Equal(complete ? [1f, 1f] : [0.5f, 0f], new[] { ta.Value, tb.Value });
    }

    [Fact]
    public void ATweenInsideASequenceIsControlledOnlyByIt()
    {
        var h = new Harness();
        var track = new Track();
        var child = track.To(h.World, 1, 1f);
        Tweens.Sequence(h.World).Append(child);
        using var log = Log.Capture();

        // The call is refused with a warning; the track still reaching 0.5 shows the sequence
        // drives the child.
        child.Kill();
        h.Step(Frames(0.5), Frame);
        Assert.True(child.IsActive);
        Assert.Equal(0.5f, track.Value, 5);
        Assert.True(log.Contains("inside a sequence"));
    }

    [Fact]
    public void ATweenThatAlreadyRanCannotJoinASequence()
    {
        var h = new Harness();
        var track = new Track();
        var running = track.To(h.World, 1, 1f);
        h.Step();
        using var log = Log.Capture();

        // One frame has already started the tween, so Append leaves it standalone and the timeline
        // empty.
        var sequence = Tweens.Sequence(h.World).Append(running);
        Assert.Equal(0f, sequence.Duration);
        Assert.False(running.IsNested);
        Assert.True(log.Contains("has not started"));
    }
}
