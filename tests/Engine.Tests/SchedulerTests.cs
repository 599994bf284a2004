/*
 * Tests coroutines: when they resume, what they can wait for, and what ends them. Make supplies a
 * harness, an owner component and an empty log; a test starts routines on the owner, steps frames
 * of 1/60 s and compares the log. A routine runs inside StartCoroutine up to its first real wait,
 * so some checks come before any Step. The log records order as well as occurrence.
 */
using System.Collections;
using Zumvo.Engine;

namespace Zumvo.Engine.Tests;

public class SchedulerTests
{
    /// <summary>
    /// Empty because the tests only need a component on which to start and stop coroutines.
    /// </summary>
    private sealed class Host : Component;

    private static (Harness H, Host Owner, List<string> Log) Make()
    {
        var h = new Harness();
        var owner = h.Scene.CreateObject("owner").AddComponent<Host>();
        return (h, owner, []);
    }

    [Fact]
    public void NullWaitsOneFrameAndRunsStraightAwayUntilThen()
    {
        var (h, owner, log) = Make();
        IEnumerator R()
        {
            log.Add($"a{owner.Time.FrameCount}");
            yield return null;
            log.Add($"b{owner.Time.FrameCount}");
        }
        owner.StartCoroutine(R());
        // The entry exists before any frame has run, which shows that the first part ran inside
        // StartCoroutine at frame 0.
        Assert.Equal(["a0"], log);
        h.Step();
        Assert.Equal(["a0", "b1"], log);
    }

    [Fact]
    public void GameSecondsStandStillAtTimeScaleZeroWhileRealSecondsRun()
    {
        var (h, owner, log) = Make();
        IEnumerator Game() { yield return new WaitForSeconds(1f); log.Add("game"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); log.Add("real"); }
        owner.StartCoroutine(Game());
        owner.StartCoroutine(Real());
        h.World.Time.TimeScale = 0;
        // These 90 frames last 1.5 s of real time, enough for the real wait, while game time gains
        // nothing.
        h.Step(90, 1.0 / 60);
        Assert.Equal(["real"], log);
        h.World.Time.TimeScale = 1;
        // 59 frames give 0.983 s of game time, just short of the wait, and two more give 1.017 s.
        // Checking at exactly 60 would let rounding decide.
        h.Step(59, 1.0 / 60);
        Assert.Equal(["real"], log);
        h.Step(2, 1.0 / 60);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void ZeroSecondWaitStillResumesInALaterFrame()
    {
        var (h, owner, log) = Make();
        IEnumerator R() { yield return new WaitForSeconds(0); log.Add("after"); }
        owner.StartCoroutine(R());
        // A wait of zero must not finish inside StartCoroutine; the routine goes on in the next
        // frame.
        Assert.Empty(log);
        h.Step();
        Assert.Equal(["after"], log);
    }

    [Fact]
    public void WaitUntilIsTestedAtOnceThenOncePerFrame()
    {
        var (h, owner, log) = Make();
        var tests = 0;
        var ready = false;
        IEnumerator R(string name, Func<bool> c) { yield return new WaitUntil(c); log.Add(name); }
        owner.StartCoroutine(R("already", () => true));
        Assert.Equal(["already"], log);

        owner.StartCoroutine(R("later", () => { tests++; return ready; }));
        Assert.Equal(1, tests);
        h.Step(3);
        // One test at the start plus one in each of three frames makes four.
        Assert.Equal(4, tests);
        ready = true;
        h.Step();
        Assert.Equal(["already", "later"], log);
    }

    [Fact]
    public void NestedRoutinesRunInsideAndHandlesCanBeAwaited()
    {
        var (h, owner, log) = Make();
        IEnumerator Inner() { log.Add("inner"); yield break; }
        IEnumerator Outer() { yield return Inner(); log.Add("outer"); }
        owner.StartCoroutine(Outer());
        // A yielded enumerator that ends without waiting costs no frame, so both entries are there
        // before any Step.
        Assert.Equal(["inner", "outer"], log);

        var slow = owner.StartCoroutine(Slow());
        IEnumerator Slow() { yield return new WaitForSeconds(0.5f); }
        IEnumerator Waiter() { yield return slow; log.Add("waited"); }
        owner.StartCoroutine(Waiter());
        // Twenty frames are 0.333 s, less than the 0.5 s that the awaited run needs; forty are
        // 0.667 s.
        h.Step(20);
        Assert.DoesNotContain("waited", log);
        h.Step(20);
        Assert.Contains("waited", log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stopall")]
    public void ARunEndsWithItsOwnerOrAStop(string how)
    {
        var (h, owner, log) = Make();
        var cleaned = false;
        IEnumerator R()
        {
            // The finally block of an iterator paused at a yield runs only when the iterator is
            // disposed, so this flag shows that an ended run is disposed and not merely forgotten.
            try { yield return new WaitForSeconds(1f); log.Add("ran"); }
            finally { cleaned = true; }
        }
        var run = owner.StartCoroutine(R());
        switch (how)
        {
            // The owner is active again at once, so this case also shows that reactivation does
            // not resume the run.
            case "deactivate": owner.GameObject.SetActive(false); owner.GameObject.SetActive(true); break;
            case "destroy": h.World.Destroy(owner.GameObject); break;
            case "stop": owner.StopCoroutine(run); break;
            default: owner.StopAllCoroutines(); break;
        }
        // Two seconds pass, twice the wait, so a run that was still alive would have written to
        // the log.
        h.Step(120);
        Assert.Empty(log);
        Assert.True(run.IsDone);
        Assert.True(cleaned);
    }

    [Fact]
    public void StoppingAFinishedRunLeavesOtherRunsAlone()
    {
        var (h, owner, log) = Make();
        IEnumerator Quick() { yield break; }
        IEnumerator Long() { yield return new WaitForSeconds(0.1f); log.Add("long"); }
        var done = owner.StartCoroutine(Quick());
        owner.StartCoroutine(Long());
        // Stopping a finished run, even twice, must do nothing. The other run of the same owner
        // still completes after 0.1 s, well within the 20 frames.
        owner.StopCoroutine(done);
        owner.StopCoroutine(done);
        h.Step(20);
        Assert.Equal(["long"], log);
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRunWithALogLine()
    {
        var (h, owner, log) = Make();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("kaput"); }
        IEnumerator Good() { yield return null; yield return null; log.Add("good"); }
        using var capture = Log.Capture();
        var bad = owner.StartCoroutine(Bad());
        owner.StartCoroutine(Good());
        // Bad throws in the first frame, and Good needs the second to finish. An exception that
        // escaped the scheduler would fail the test here.
        h.Step(3);
        Assert.True(bad.IsDone);
        Assert.Equal(["good"], log);
        Assert.True(capture.Contains("kaput"));
    }

    [Fact]
    public void StartingOnAnInactiveOwnerIsRefused()
    {
        var (h, owner, log) = Make();
        owner.GameObject.SetActive(false);
        IEnumerator R() { log.Add("x"); yield break; }
        using var capture = Log.Capture();
        var run = owner.StartCoroutine(R());
        // A refused start still returns a handle, already done, so callers can await or stop it
        // without a null check.
        Assert.True(run.IsDone);
        Assert.Empty(log);
        Assert.True(capture.Contains("inactive"));
    }

    [Fact]
    public void ARunCanStopItselfFromInside()
    {
        var (h, owner, log) = Make();
        Coroutine? self = null;
        IEnumerator R()
        {
            // This wait is needed: self is assigned only when StartCoroutine returns, so without
            // it the stop below would receive null.
            yield return null;
            owner.StopCoroutine(self);
            // Stopping from inside cannot cut off code that is already running. The routine goes
            // on to its next yield and is not resumed after it.
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        self = owner.StartCoroutine(R());
        h.Step(3);
        Assert.Equal(["after stop"], log);
        Assert.True(self.IsDone);
    }
}
