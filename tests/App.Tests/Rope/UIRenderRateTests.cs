/*
 * Feeds known detection costs, in milliseconds, into the camera panel and reads back the detection
 * rate it prefers. Feed hands samples straight to the panel's strategy, which averages the last
 * 30, so one call with a count of 30 replaces all that came before. The tests that open the panel
 * through CameraPanelFixture set a fake stopwatch, drive the drawing rate, or close the panel
 * again. The last test covers the counter that numbers the detection frames.
 */
using Game.Rope;

namespace Zumvo.Tests.Rope;

public sealed class UIRenderRateTests
{
    /// <summary>
    /// A fresh panel stands at 30. The rate depends on where it came from as well as on the
    /// average: 33 ms keeps 15 after 50 ms, but keeps 20 after 28 ms.
    /// </summary>
    [Theory]
    [InlineData(null, 22f, 30)] // the 20-25 band keeps 30 ...
    [InlineData(28f, 22f, 20)] // ... and keeps 20
    [InlineData(null, 32f, 20)]
    [InlineData(50f, 33f, 15)] // the 30-35 band keeps 15 ...
    [InlineData(28f, 33f, 20)] // ... and keeps 20
    [InlineData(null, 36f, 15)]
    [InlineData(50f, 18f, 30)]
    public void TheDetectionRateFollowsTheAverageOfTheLast30DetectionsAndLeavesTheWorldsStepAlone(float? before, float cost, int rate)
    {
        var w = new TestWorld();
        var step = w.World.Time.FixedDeltaTime;
        var panel = w.Add<UIRender>();
        // Null leaves the panel at its starting rate; otherwise 30 earlier samples bring it to the
        // rate the case starts from.
        if (before is { } earlier) Feed(panel, earlier, 30);

        Feed(panel, cost, 30);

        Assert.Equal(rate, panel.preferredFixedUpdateFPS);
        Assert.Equal(step, w.World.Time.FixedDeltaTime);
    }

    [Fact]
    public void The29FastDetectionsAfter30SlowOnesStillAverageInOneSlowOne()
    {
        var panel = new TestWorld().Add<UIRender>();
        Feed(panel, 700f, 30);
        Assert.Equal(15, panel.preferredFixedUpdateFPS);

        Feed(panel, 0f, 29);
        // From 15, an average of 23.3 ms leads to 20, not 30: the band that keeps 30 does so only
        // for a panel already there.
        Assert.Equal(20, panel.preferredFixedUpdateFPS); // 700 / 30 ms

        Feed(panel, 0f, 1);
        Assert.Equal(30, panel.preferredFixedUpdateFPS);
    }

    [Fact]
    public void ADetectionStallOfOverASecondCountsAsSlowNotAsItsMillisecondsPart()
    {
        using var f = new CameraPanelFixture().WithDevice();
        // Enough frames are queued for the window of 30 to fill with measured stalls.
        for (var i = 0; i < 200; i++) f.Sdk.Frames.Enqueue(new Detection.FakeJRSTSDK.Frame(Skip: new SkipResultData { detect_state = 1 }));
        var reads = 0;
        // Each read is 1.02 s after the last, so start and end differ by 1020 ms. The milliseconds
        // part alone would be 20 and pass for a fast detection.
        f.Panel.Detection.Stopwatch = () => reads++ * 1.02; // every detection takes 1.02 s
        f.OpenAndRun(4);

        Assert.True(f.Sdk.Calls.Count >= 30, $"{f.Sdk.Calls.Count} detections");
        Assert.All(f.Panel.Detection.frameCostSamples, s => Assert.Equal(DetectionStep.MaxFrameCostMs, s));
        Assert.Equal(15, f.Panel.preferredFixedUpdateFPS);
    }

    [Fact]
    public void ARoundDrawsEveryFrameFromItsFirstFrameAlthoughTheLobbyRanAtTheIdleRate()
    {
        using var f = new CameraPanelFixture().WithDevice();
        var pacing = new Zumvo.Tests.Shell.RecordingPacing(60);
        f.W.World.SetService<Zumvo.Engine.IFramePacing>(pacing);
        var rate = OnDemondRenderingUtils.GetInstance(f.W.World);
        rate.SetTargetFPS(60);
        rate.SetIdleFPSAfterSecs(1);
        f.W.Run(1.2);
        // One second without activity has passed, so only every second frame is drawn.
        Assert.Equal(2, pacing.RenderEveryNthFrame);

        f.Panel.Open();
        f.W.Step();
        Assert.Equal(1, pacing.RenderEveryNthFrame);
        rate.SetIdleFPSAfterSecs(1); // the lobby under the round goes on asking
        f.Run(3);

        Assert.Equal(1, pacing.RenderEveryNthFrame);
        Assert.Equal(60, f.Panel.expectedFPS);
        rate.Dispose();
    }

    [Fact]
    public void LeavingThePanelPutsTheRateBackTo30()
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.OpenAndRun();
        Feed(f.Panel, 50f, 30);
        // The rate has to leave 30 first, or the check after closing would hold without any reset.
        Assert.Equal(15, f.Panel.preferredFixedUpdateFPS);

        f.Panel.Close();

        Assert.Equal(30, f.Panel.preferredFixedUpdateFPS);
        Assert.False(f.Camera!.IsPlaying);
    }

    /// <summary>
    /// A counter at the largest value is never handed out but goes to 0: from the largest less one
    /// come that number, 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(uint.MaxValue - 1, new uint[] { uint.MaxValue - 1, 0, 1 })]
    [InlineData(uint.MaxValue, new uint[] { 0, 1 })]
    [InlineData(7u, new uint[] { 7, 8 })]
    public void FrameNumbersCountUpAndWrapWithoutHandingOutTheLargestValue(uint counter, uint[] handedOut)
    {
        var frames = DetectionFrames.Of(new TestWorld().World);
        frames.Set(counter);
        // The expected array also sets how many numbers are drawn.
        Assert.Equal(handedOut, handedOut.Select(_ => frames.Next()).ToArray());
    }

    private static void Feed(UIRender panel, float cost, int count)
    {
        for (var i = 0; i < count; i++) panel.StatFrameCostForFPSStrategy(cost);
    }
}
