/*
 * Checks how OnDemondRenderingUtils turns wished frame rates into pacing. The tests ask for rates,
 * directly or through small components that ask again in each Update, run the world for a while
 * and read RecordingPacing: the target rate, the current RenderEveryNthFrame and the list of
 * Intervals. Many waits are split into 0.9 s and 0.2 s, so that a delay of 1 s is seen both just
 * before and just after it ends.
 */
using System.Numerics;
using Zumvo.Engine;

namespace Zumvo.Tests.Shell;

public sealed class FrameRateControllerTests : IDisposable
{
    private readonly TestWorld w = new();
    private readonly RecordingPacing pacing = new(60);
    private readonly OnDemondRenderingUtils fps;

    public FrameRateControllerTests()
    {
        // Registered before the controller is fetched, so a controller that looks for its pacing
        // on creation finds this one.
        w.World.SetService<IFramePacing>(pacing);
        fps = OnDemondRenderingUtils.GetInstance(w.World);
    }

    public void Dispose() => fps.Dispose();

    /// <summary>
    /// The rows fit one rule: round the refresh rate to tens, divide it by the wish, drop the
    /// fraction but keep at least 1, and divide the rounded rate by that. 144 becomes 140, 140 / 60
    /// gives 2, and the result is 70. 90 / 60 gives 1, so the display's full 90 is used. A wish of
    /// 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 60)]
    [InlineData(90, 60, 90)]
    [InlineData(120, 60, 60)]
    [InlineData(144, 60, 70)]
    [InlineData(59, 60, 60)]
    [InlineData(65, 60, 60)]
    [InlineData(75, 60, 80)]
    [InlineData(90, 30, 30)]
    [InlineData(25, 60, 20)] // 2.5 tens round to the even 2
    [InlineData(35, 60, 40)] // 3.5 tens round to the even 4
    [InlineData(0, 60, 60)] // no refresh rate reported: taken as 60 Hz
    [InlineData(-1, 30, 30)]
    [InlineData(4, 60, 60)] // rounds to 0 Hz: taken as 60 Hz
    [InlineData(60, 0, 0)]
    public void RatesAlignToTheDisplay(int refresh, int wish, int expected) =>
        Assert.Equal(expected, OnDemondRenderingUtils.DisplayAlignedRate(wish, refresh));

    [Fact]
    public void ADisplayWithoutARefreshRateRunsAt60AndSaysSoOnce()
    {
        // Set before the first request, since the controller reads the refresh rate when it aligns
        // a wish. At the assumed 60 Hz, a wish of 30 means every 2nd frame.
        pacing.RefreshRate = 0;
        using var log = Log.Capture();

        fps.SetTargetFPS(60);
        fps.SetExpectedFPSAfterSecs(30, 1);
        w.Run(1.2);

        Assert.Equal(60, pacing.TargetFps);
        Assert.Equal(2, pacing.RenderEveryNthFrame);
        Assert.Single(log.Lines, l => l.Message.Contains("no refresh rate", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still saves the drawing
    public void TheReducedRateFollowsAfterTheDelayInRealTime(float timeScale)
    {
        fps.SetTargetFPS(60);
        w.World.Time.TimeScale = timeScale;

        fps.SetExpectedFPSAfterSecs(30, 1);
        w.Run(0.9);
        Assert.Equal(1, pacing.RenderEveryNthFrame);

        w.Run(0.2);
        Assert.Equal(2, pacing.RenderEveryNthFrame);
        Assert.Equal(30, fps.actualFPS);
    }

    [Fact]
    public void AHoldOfThePointerWithinTheDelayKeepsTheFullRateUntilTheDelayPassesWithoutOne()
    {
        fps.SetTargetFPS(60);
        // This component never looks at the pointer and keeps asking, so it is the controller that
        // must restart the delay while the pointer is held.
        w.Scene.CreateObject("CameraScreen").AddComponent<AsksForReducedRate>();

        w.Run(0.5);
        w.Input.SetPointer(Vector2.Zero, pressed: true);
        w.Run(2);
        w.Input.SetPointer(Vector2.Zero, pressed: false);
        w.Run(0.9);
        // Some 3.4 s have passed since the first request, yet no interval other than 1 was set,
        // because only 0.9 s of them follow the release.
        Assert.All(pacing.Intervals, n => Assert.Equal(1, n));

        w.Run(0.2);
        Assert.Equal(2, pacing.RenderEveryNthFrame);
    }

    [Fact]
    public void FullRateReturnsAtOnceAndARepeatedRequestDoesNotRestartTheDelay()
    {
        pacing.RefreshRate = 90;
        fps.SetTargetFPS(60);
        Assert.Equal(90, fps.targetFPS);

        fps.SetExpectedFPSAfterSecs(30, 1);
        w.Run(0.6);
        // At the check 1.1 s have passed since the first request but only 0.5 s since this one. A
        // restarted delay would still show 1 instead of 90 / 30 = 3.
        fps.SetExpectedFPSAfterSecs(30, 1);
        w.Run(0.5);
        Assert.Equal(3, pacing.RenderEveryNthFrame);

        // No frame runs before the checks, so the full rate must be back within the call itself.
        fps.SetMaxFPS();
        Assert.Equal(1, pacing.RenderEveryNthFrame);
        Assert.Equal(90, fps.actualFPS);
        Assert.Equal(90, fps.expectedFPS);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void AnIdlePageDrawsOneFrameInTheSetIntervalASecondAfterTheLastHold(int interval, int every)
    {
        fps.idleFrameInterval = interval;
        fps.SetTargetFPS(60);
        w.Scene.CreateObject("Lobby").AddComponent<IdlePage>();

        w.Input.SetPointer(Vector2.Zero, pressed: true);
        // Longer than the idle delay, to show that holding the pointer keeps the full rate.
        w.Run(1.5);
        Assert.All(pacing.Intervals, n => Assert.Equal(1, n));
        w.Input.SetPointer(Vector2.Zero, pressed: false);
        w.Run(0.9);
        Assert.Equal(1, pacing.RenderEveryNthFrame);

        w.Run(0.2);
        Assert.Equal(every, pacing.RenderEveryNthFrame);
        Assert.Equal(60 / interval, fps.actualFPS);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACameraScreenDrawsEveryFrameAtOnceAndOverIdlePagesUnderIt(bool idleUpdatesFirst)
    {
        fps.SetTargetFPS(60);
        var lobby = w.Scene.CreateObject("Lobby");
        // The flag places the idle page before or after the camera screen, so the hold must win
        // whichever of them updates first in a frame.
        if (idleUpdatesFirst) lobby.AddComponent<IdlePage>();
        w.Run(1.5);
        Assert.Equal(idleUpdatesFirst ? 2 : 1, pacing.RenderEveryNthFrame);

        var round = w.Scene.CreateObject("Round").AddComponent<HoldsFullRate>();
        if (!idleUpdatesFirst) lobby.AddComponent<IdlePage>();
        w.Step();
        Assert.Equal(1, pacing.RenderEveryNthFrame);
        // Drops the interval of 2 from the idle phase, which would fail the check that follows.
        pacing.Intervals.Clear();
        w.Run(3);
        Assert.All(pacing.Intervals, n => Assert.Equal(1, n));

        // Back on the idle page alone: the reduced rate a second later.
        w.World.Destroy(round.GameObject);
        w.Run(1.2);
        Assert.Equal(2, pacing.RenderEveryNthFrame);
    }

    /// <summary>A lobby or guide: asks for the idle rate every frame while the pointer is not held.</summary>
    private sealed class IdlePage : Component
    {
        protected override void Update()
        {
            var rate = OnDemondRenderingUtils.Of(World)!;
            if (World.Input.PointerHeld) rate.SetMaxFPS();
            else rate.SetIdleFPSAfterSecs(1);
        }
    }

    /// <summary>A game's camera screen: holds the full rate every frame.</summary>
    private sealed class HoldsFullRate : Component
    {
        /// <summary>
        /// The hold has to be renewed each frame; once this component is destroyed, the idle page's
        /// request takes effect again.
        /// </summary>
        protected override void Update() => OnDemondRenderingUtils.Of(World)!.HoldFullRate();
    }

    /// <summary>A camera screen: asks for 30 frames per second with a delay of 1 s, every frame.</summary>
    private sealed class AsksForReducedRate : Component
    {
        protected override void Update()
        {
            OnDemondRenderingUtils.Of(World)!.SetExpectedFPSAfterSecs(30, 1);
        }
    }
}
