/*
 * Checks when the steps of a SequenceAction chain run and what ends a run early. Delay, Event,
 * Until and Repeat append steps, and Begin starts the run, going on at once until a step has to
 * wait. A chain is bound to an Owner component, and destroying or deactivating that owner ends it.
 * Note records each call with its frame number, which is how the tests tell a step run inside
 * Begin from one run in a later frame.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Framework;

public class SequenceTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the frame numbers in the expected strings count
    /// from 0.
    /// </summary>
    private readonly TestWorld w = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// The frame is read when the step runs, not when the chain is built: "a@0" means during Begin,
    /// "b@1" in the first step after it.
    /// </summary>
    private Action Note(string name) => () => calls.Add($"{name}@{w.World.Time.FrameCount}");

    [Fact]
    public void ZeroDelayRunsTheNextStepInALaterFrame()
    {
        var o = w.Add<Owner>();
        SequenceAction.Sequence(o).Delay(0).Event(Note("a")).Begin();
        Assert.Empty(calls);
        w.Step();
        Assert.Equal(["a@1"], calls);
    }

    [Fact]
    public void EventRunsDuringBeginAndTheNextStepWaitsAFrame()
    {
        var o = w.Add<Owner>();
        SequenceAction.Sequence(o).Event(Note("a")).Event(Note("b")).Begin();
        Assert.Equal(["a@0"], calls);
        w.Step();
        Assert.Equal(["a@0", "b@1"], calls);
    }

    [Fact]
    public void DelayRunsOnGameTimeAndWaitsOutAPause()
    {
        var o = w.Add<Owner>();
        SequenceAction.Sequence(o).Event(Note("a")).Delay(1).Event(Note("b")).Begin();
        w.Run(0.5);
        w.World.Time.TimeScale = 0;
        w.Run(5);
        Assert.Equal(["a@0"], calls);
        w.World.Time.TimeScale = 1;
        // With the 0.5 s before the pause this makes 1.05 s of game time, just past the delay of 1
        // s. The 5 s spent paused count for nothing.
        w.Run(0.55);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void UntilAlreadyTrueGoesOnDuringBegin()
    {
        var o = w.Add<Owner>();
        var done = false;
        SequenceAction.Sequence(o).Until(() => true).Event(Note("a")).Until(() => done).Event(Note("b")).Begin();
        Assert.Equal(["a@0"], calls);
        w.Step(3);
        done = true;
        w.Step();
        // The condition is false for three frames and true for the fourth, so "b" carries frame 4.
        Assert.Equal(["a@0", "b@4"], calls);
    }

    [Fact]
    public void RepeatWaitsBeforeEachActionThenGoesStraightOn()
    {
        var o = w.Add<Owner>();
        var times = new List<double>();
        // The step after Repeat stores its time negated, so the fourth entry cannot be mistaken
        // for one more call of the repeated action.
        SequenceAction.Sequence(o)
            .Repeat(3, 0.5f, () => times.Add(w.World.Time.Now), null)
            .Event(() => times.Add(-w.World.Time.Now))
            .Begin();
        w.Run(2);
        Assert.Equal(4, times.Count);
        Assert.Equal([0.5, 1.0, 1.5], times.Take(3).Select(t => Math.Round(t, 1)));
        Assert.Equal(times[2], -times[3]); // the next step runs in the frame of the third call
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(-1, 10.1, 5)]
    [InlineData(5, 10, 2)] // the condition turns false during the second wait: the second call still happens
    public void RepeatCountsAndConditions(int count, double seconds, int expected)
    {
        var o = w.Add<Owner>();
        var n = 0;
        var after = false;
        // Tested before a wait, not after it. At 1 s it still holds, so the second wait begins; at
        // 2 s it no longer does, but the call is made and only a third wait is refused.
        Func<bool>? condition = count == 5 ? () => w.World.Time.Now < 1.5 : null;
        // The endless case uses 2 s, so 10.1 s hold the calls at 2, 4, 6, 8 and 10, with 0.1 s to
        // spare for frame rounding.
        var interval = count == -1 ? 2f : 1f;
        SequenceAction.Sequence(o).Repeat(count, interval, () => n++, condition).Event(() => after = true).Begin();
        w.Run(seconds);
        Assert.Equal(expected, n);
        // Only an endless repeat keeps the chain from reaching its next step; a count of 0 passes
        // straight on.
        Assert.Equal(count != -1, after);
    }

    [Fact]
    public void StopDuringADelayCancelsTheRestAndStopIsSafeToRepeat()
    {
        var o = w.Add<Owner>();
        var node = SequenceAction.Sequence(o).Delay(1).Event(Note("late")).Begin();
        w.Run(0.5);
        node.Stop();
        node.Stop();
        w.Run(2);
        Assert.Empty(calls);
        // Stop clears the handle, whereas a run that ends by itself keeps one whose IsDone is
        // true.
        Assert.Null(node.runHandle);
        new SequenceNode(o).Stop(); // never begun
    }

    [Fact]
    public void StopAfterTheRunEndedDoesNotStopAnotherRun()
    {
        var o = w.Add<Owner>();
        var first = SequenceAction.Sequence(o).Event(Note("first")).Begin();
        w.Step(2);
        var second = SequenceAction.Sequence(o).Delay(0.5f).Event(Note("second")).Begin();
        // Both runs share an owner, and the first is already over. Stopping by owner instead of by
        // run would cancel the second here.
        first.Stop();
        w.Run(1);
        Assert.Contains(calls, c => c.StartsWith("second", StringComparison.Ordinal));
        Assert.True(second.runHandle!.IsDone);
    }

    [Fact]
    public void StopAfterTheOwnerIsGoneDoesNothing()
    {
        var o = w.Add<Owner>();
        var node = SequenceAction.Sequence(o).Delay(1).Event(Note("x")).Begin();
        w.World.Destroy(o.GameObject);
        node.Stop();
        w.Run(2);
        Assert.Empty(calls);
    }

    [Fact]
    public void ANodeRunsItsStepsOnlyOnce()
    {
        var o = w.Add<Owner>();
        var node = SequenceAction.Sequence(o).Event(Note("a")).Begin();
        w.Step(2);
        node.Begin();
        w.Step(2);
        Assert.Single(calls);
    }

    [Fact]
    public void AppendingWhileRunningEndsTheRunWithAnError()
    {
        var o = w.Add<Owner>();
        using var log = Log.Capture();
        var node = SequenceAction.Sequence(o).Delay(0.1f).Event(Note("b")).Begin();
        // The run is waiting in its delay at this point. The append breaks it when it resumes, so
        // even "b", added in time, never runs.
        node.Event(Note("c"));
        w.Run(1);
        Assert.Empty(calls);
        Assert.True(log.Contains("appended while the chain was running"));
    }

    [Fact]
    public void AFailingActionEndsTheRunAndIsLogged()
    {
        var o = w.Add<Owner>();
        using var log = Log.Capture();
        // The first event runs inside Begin, so its exception arises there; it has to be logged
        // and not reach the caller, or the test would fail on this line.
        SequenceAction.Sequence(o).Event(() => throw new InvalidOperationException("bad step")).Event(Note("after")).Begin();
        w.Step(3);
        Assert.Empty(calls);
        Assert.True(log.Contains("bad step"));
    }

    [Fact]
    public void DeactivatingTheOwnerEndsTheRun()
    {
        var o = w.Add<Owner>();
        SequenceAction.Sequence(o).Delay(0.2f).Event(Note("x")).Begin();
        // Switching off and on within one frame is enough: the run is ended, not paused, and does
        // not resume.
        o.GameObject.SetActive(false);
        o.GameObject.SetActive(true);
        w.Run(1);
        Assert.Empty(calls);
    }
}
