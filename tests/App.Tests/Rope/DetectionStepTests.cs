using Game.Rope;

namespace Zumvo.Tests.Rope;

/// <summary>The detection step of a camera panel: each new camera frame is copied once and detected once, at most
/// at the detection rate, whatever the fixed-step and render rates.</summary>
public sealed class DetectionStepTests
{
    /// <summary>Opens the panel, then runs <paramref name="seconds"/> at 60 frames a second with fixed steps of 1/30 s,
    /// a camera frame arriving every <paramref name="framesPerPicture"/> render frames; returns the frames delivered.</summary>
    private static int Run(CameraPanelFixture f, double seconds, int framesPerPicture)
    {
        f.W.World.Time.FixedDeltaTime = 1f / 30;
        f.OpenAndRun();
        f.Sdk.Calls.Clear();
        var copiesBefore = f.Camera!.Copies;
        var delivered = 0;
        for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            if (i % framesPerPicture == 0)
            {
                f.Camera.Deliver();
                delivered++;
            }
            f.W.Step();
        }
        Assert.Equal(delivered, f.Camera.Copies - copiesBefore); // one copy per frame, for the picture and the detector
        return delivered;
    }

    [Theory]
    [InlineData(4)] // 15 pictures a second, 30 fixed steps: no picture is detected twice
    [InlineData(2)] // 30 pictures a second: each once
    public void EachNewPictureIsDetectedOnceAndCopiedOnce(int framesPerPicture)
    {
        using var f = new CameraPanelFixture().WithDevice();
        var delivered = Run(f, 3, framesPerPicture);

        Assert.InRange(f.Sdk.Calls.Count, delivered - 1, delivered);
        Assert.Equal(f.Sdk.Calls.Count, f.Sdk.Calls.Select(c => c.FrameId).Distinct().Count());
        Assert.True(f.Panel.HasPicture);
    }

    [Theory]
    [InlineData(10f, 30)]
    [InlineData(28f, 20)]
    [InlineData(50f, 15)]
    public void TheDetectionRateCapsDetectionsWhileTheWorldsStepStays(float cost, int rate)
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.W.World.Time.FixedDeltaTime = 1f / 30;
        f.OpenAndRun();
        for (var i = 0; i < 30; i++) f.Panel.StatFrameCostForFPSStrategy(cost);
        f.Sdk.Calls.Clear();

        for (var i = 0; i < 4 * 60; i++)
        {
            f.Camera!.Deliver(); // a new picture in every render frame
            f.W.Step();
        }

        Assert.InRange(f.Sdk.Calls.Count, 4 * rate - 2, 4 * rate + 1);
        Assert.Equal(1f / 30, f.W.World.Time.FixedDeltaTime);
    }

    [Fact]
    public void AfterAStallTheWaitingPictureIsDetectedOnceNotOncePerMissedStep()
    {
        using var f = new CameraPanelFixture().WithDevice();
        f.W.World.Time.FixedDeltaTime = 1f / 30;
        f.OpenAndRun();
        f.Sdk.Calls.Clear();

        f.Camera!.Deliver();
        f.W.Step(1, 0.25); // one long frame: several fixed steps in a row

        Assert.Single(f.Sdk.Calls);
    }
}
