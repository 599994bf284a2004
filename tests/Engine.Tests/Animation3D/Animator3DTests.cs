/*
 * Checks the 3D animator's state machine: transitions on bools, triggers and exit time,
 * cross-fades, timed events, poses set by hand and allocation per frame. Each test builds a
 * MonsterRig, some passing a callback that alters the controller first, then drives it either with
 * Advance, which takes seconds directly, or through the harness's frame loop. Results are read
 * from the current state, the body and head transforms and the events the rig has recorded.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Animation3D;

public class Animator3DTests
{
    /// <summary>
    /// The last column tells whether the trigger is still set afterwards. Only a transition that is
    /// taken uses it up: "Hit" set in Squat stays waiting, and so does "Die" in Death.
    /// </summary>
    [Theory]
    [InlineData("Ready", true, null, 0.1f, "Ready", false)]
    [InlineData("Ready", false, null, 0.1f, "Squat", false)]
    [InlineData("Ready", true, "Hit", 0.1f, "Hit", false)]           // trigger taken and consumed
    [InlineData("Squat", true, "Hit", 0.1f, "Squat", true)]          // no way from Squat: the trigger waits
    [InlineData("Hit", true, null, 0.2f, "Hit", false)]              // before its exit time
    [InlineData("Hit", true, null, 0.6f, "Ready", false)]            // at the end, Ready holds
    [InlineData("Hit", false, null, 0.6f, "Death", false)]           // at the end, Ready does not hold
    [InlineData("Squat", true, "Die", 0.1f, "Death", false)]         // from any state
    [InlineData("Death", true, "Die", 0.1f, "Death", true)]          // any-state transitions skip their own target
    public void TransitionsFollowBoolsTriggersAndExitTime(string start, bool ready, string? trigger, float seconds, string expected, bool triggerLeft)
    {
        var rig = new MonsterRig();
        var a = rig.Animator;
        Assert.True(a.Play(start));
        a.SetBool("Ready", ready);
        if (trigger is not null) a.SetTrigger(trigger);

        a.Advance(seconds);

        Assert.Equal(expected, a.CurrentState);
        if (trigger is not null) Assert.Equal(triggerLeft, a.IsTriggerSet(trigger));
    }

    [Fact]
    public void ATransitionIsTakenOnlyOncePerFrameAndTheDefaultStateIsTheFirst()
    {
        var rig = new MonsterRig();
        Assert.Equal("Ready", rig.Animator.CurrentState);
        rig.Animator.SetTrigger("Hit");
        // With Ready false the way to Squat is open as well, so ending in Hit also shows that the
        // trigger's transition wins over it.
        rig.Animator.SetBool("Ready", false);
        rig.Animator.Advance(0.1f);
        // Ready -> Hit this frame; Hit's own exit is not reached yet, so it does not chain to Death.
        Assert.Equal("Hit", rig.Animator.CurrentState);
    }

    [Fact]
    public void CrossFadeBlendsFromTheShownPoseAndEndsOnTheTarget()
    {
        var rig = new MonsterRig();
        Assert.True(rig.Animator.CrossFade("Up", 1f));
        Assert.True(rig.Animator.IsFading);
        // Starting a fade does not move anything yet; the body still shows the old pose until time
        // advances.
        Assert.Equal(Vector3.Zero, rig.Body.LocalPosition);

        rig.Animator.Advance(0.5f);
        // Half of a one-second fade towards y = 2 gives 1.
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 4);
        var halfway = EulerAngles.ToQuaternion(new Vector3(0, 45, 0));
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(halfway, rig.Body.LocalRotation)) > 0.9999f, $"{rig.Body.LocalRotation}");

        rig.Animator.Advance(0.5f);
        Assert.False(rig.Animator.IsFading);
        Assert.Equal(new Vector3(0, 2, 0), rig.Body.LocalPosition);
    }

    [Fact]
    public void ATransitionWithADurationFadesAndUnanimatedTargetsReturnToRest()
    {
        // Inserted at the front so that it is tried before the transitions Hit already has. It
        // leaves at exit time 1 and fades over 0.5 s.
        var rig = new MonsterRig(c => c.Transitions.Insert(0, new AnimatorTransition3D("Hit", "Up", [], 1f, 0.5f)));
        rig.Animator.Play("Hit");
        rig.Animator.Advance(0.5f); // Hit ends with the head at scale 2; fade to Up begins
        Assert.Equal("Up", rig.Animator.CurrentState);
        Assert.Equal(new Vector3(2, 2, 2), rig.Head.LocalScale);
        rig.Animator.Advance(0.25f);
        Assert.Equal(1.5f, rig.Head.LocalScale.X, 4); // Up has no head curve: halfway back to rest
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 4);
        rig.Animator.Advance(0.25f);
        Assert.Equal(Vector3.One, rig.Head.LocalScale);
        // Up has no curve for the head, so its position must be the rest position, not zero.
        Assert.Equal(new Vector3(0, 1, 0), rig.Head.LocalPosition);
    }

    /// <summary>
    /// Ready loops every 2 s and its event lies at 1 s, so the moments are 1, 3, 5 and so on. One
    /// frame of 4.5 s passes 1 and 3 and raises two; frames adding up to 1.9 s raise one, even with
    /// a frame ending exactly on it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.9f }, 0)]
    [InlineData(new[] { 1.0f }, 1)]                  // exactly at its time
    [InlineData(new[] { 0.9f, 0.5f }, 1)]            // a frame skips over it
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.4f }, 1)]
    [InlineData(new[] { 2.0f, 2.0f }, 2)]            // once per loop
    [InlineData(new[] { 4.5f }, 2)]                  // one frame spans two loops
    [InlineData(new[] { 1.5f, 2.0f }, 2)]
    public void EventsAreRaisedOncePerPass(float[] frames, int expected)
    {
        var rig = new MonsterRig();
        foreach (var seconds in frames) rig.Animator.Advance(seconds);
        Assert.Equal(expected, rig.Events.Count(e => e == "OpenCamera"));
        Assert.Equal(expected, rig.Callbacks);
    }

    [Fact]
    public void EventsAtTheStartAndEndOfAOnceOnlyClipAreRaisedOnce()
    {
        // The added events use normalised time: 0 is the clip's start and 1 its end.
        var rig = new MonsterRig(c => c.States.Find(s => s.Name == "Hit")!.On("Start", 0f).On("End", 1f));
        // Sends Hit on to Death at its end. With Ready true it would go to Ready, whose own event
        // would then join the list during the long frames.
        rig.Animator.SetBool("Ready", false);
        rig.Animator.Play("Hit");
        // A frame of no length raises nothing, so the event at time 0 waits for the first frame
        // that moves on.
        rig.Animator.Advance(0f);
        Assert.Empty(rig.Events);
        rig.Animator.Advance(0.1f);
        rig.Animator.Advance(5f);
        rig.Animator.Advance(5f);
        Assert.Equal(["Start", "End"], rig.Events);
    }

    [Fact]
    public void AHandlerThatRestartsTheStateEndsTheOldPass()
    {
        var rig = new MonsterRig();
        rig.Animator.EventRaised += e => { if (e == "OpenCamera") rig.Animator.Play("Ready"); };
        rig.Animator.Advance(1.5f); // the event restarts Ready at 0: the rest of this frame is not played
        Assert.Equal(0f, rig.Animator.NormalizedTime);
        // Playing the dropped 0.5 s after the restart would bring this to 1.4 s and raise a second
        // event; 0.9 s stays short of it.
        rig.Animator.Advance(0.9f);
        Assert.Single(rig.Events);
    }

    [Fact]
    public void EventsAreRaisedOnTheFrameLoopAtTheirTime()
    {
        var rig = new MonsterRig();
        // The two step counts stop clearly before and after 1 s, so rounding in the summed frame
        // times cannot decide the result.
        rig.Harness.Step(54, 1.0 / 60); // 0.9 s
        Assert.Empty(rig.Events);
        rig.Harness.Step(12, 1.0 / 60); // 1.1 s
        Assert.Equal(["OpenCamera"], rig.Events);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -0.25f)]   // InQuad: half the time, a quarter of the way
    [InlineData(1f, -1f)]
    [InlineData(1.5f, -1f)]      // clamped
    [InlineData(-1f, 0f)]
    public void SetNormalizedTimeShowsThePoseWithoutAdvancingOrEvents(float t, float y)
    {
        var rig = new MonsterRig();
        Assert.True(rig.Animator.SetNormalizedTime("Squat", t));
        Assert.Equal("Squat", rig.Animator.CurrentState);
        Assert.Equal(y, rig.Body.LocalPosition.Y, 4);
        rig.Harness.Step(30, 1.0 / 60); // Squat has speed 0: the pose holds
        Assert.Equal(y, rig.Body.LocalPosition.Y, 4);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void DrivingThePoseAcrossAnEventRaisesNothingAndRepeatedCallsFollowTheValue()
    {
        var rig = new MonsterRig();
        rig.Animator.SetNormalizedTime("Squat", 0.2f);
        rig.Animator.SetNormalizedTime("Squat", 0.8f);
        rig.Animator.SetNormalizedTime("Squat", 0.4f);
        // InQuad gives -(0.4 × 0.4) = -0.16, from the last value alone, although the calls went up
        // and then back.
        Assert.Equal(-0.16f, rig.Body.LocalPosition.Y, 4);
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// Thirty frames are half a second, a quarter of Ready's 2 s loop.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.25f)]
    public void TimeScaleZeroPausesGameTimeButNotRealTime(bool realTime, float normalised)
    {
        var rig = new MonsterRig();
        rig.Animator.UseRealTime = realTime;
        rig.Harness.World.Time.TimeScale = 0f;
        rig.Harness.Step(30, 1.0 / 60);
        Assert.Equal(normalised, rig.Animator.NormalizedTime, 3);
    }

    [Fact]
    public void UnknownStatesAndMissingTargetsAreLoggedAndChangeNothing()
    {
        using var log = Log.Capture();
        // Built after the capture starts, because the missing "Body/Tail" is reported during
        // construction, before any state plays. Its curve would scale the target to zero, which is
        // why a body still at scale one proves that nothing was moved in its place.
        var rig = new MonsterRig(c => c.AddState("Lost", 1f).With(new TransformCurve3D("Body/Tail", Scale: MonsterRig.Track3(0f, Vector3.Zero, KeyCurve.Linear, 1f, Vector3.Zero))));
        Assert.True(log.Contains("Body/Tail"));
        Assert.False(rig.Animator.Play("Nope"));
        Assert.False(rig.Animator.SetNormalizedTime("Nope", 0.5f));
        Assert.True(log.Contains("\"Nope\""));
        Assert.Equal("Ready", rig.Animator.CurrentState);
        Assert.True(rig.Animator.Play("Lost"));
        rig.Animator.Advance(0.5f);
        Assert.Equal(Vector3.One, rig.Body.LocalScale);
    }

    [Fact]
    public void PlayingSwitchingFadingAndRaisingEventsAllocateNothingPerFrame()
    {
        // Adds a fading way out of Up, so that fades begun by a transition run as well as those
        // from CrossFade.
        var rig = new MonsterRig(c => c.AddTransition("Up", "Hit", exitTime: 1f, duration: 0.2f));
        var a = rig.Animator;
        var frame = 0;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                frame++;
                // The different intervals make triggers, fades, driven poses and restarts meet in
                // changing combinations.
                if (frame % 50 == 0) a.SetTrigger("Hit");
                if (frame % 70 == 0) a.CrossFade("Up", 0.3f);
                if (frame % 90 == 0) a.SetNormalizedTime("Squat", frame % 7 / 7f);
                if (frame % 95 == 0) a.Play("Ready");
                rig.Harness.Step(1, 1.0 / 30);
            }
        }

        // A first run that is not measured, so that one-time costs such as compiling methods are
        // mostly over.
        Frames(300);
        var windows = new long[3];
        // Taking the smallest window forgives a single allocation such as a growing list, but not
        // a steady one: even one 24-byte object a frame would come to 7200 bytes over 300 frames,
        // far above 256.
        for (var k = 0; k < windows.Length; k++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            windows[k] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Guards against an empty result: the measured frames must really have raised events.
        Assert.Contains("OpenCamera", rig.Events);
        Assert.True(windows.Min() < 256, $"{string.Join(", ", windows)} bytes in three windows of 300 frames");
    }
}
