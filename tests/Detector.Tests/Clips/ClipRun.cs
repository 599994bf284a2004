using Zumvo.Detector.Tests.Pose;
using Zumvo.Engine;
using L = Zumvo.Detector.ActionRecordLayout;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>What the detector made of one clip: jumps and squats counted, each with the clip time and the confidence reported with it.</summary>
public sealed record ClipCounts(List<(double Time, float Confidence)> Jumps, List<(double Time, float Confidence)> Squats)
{
    /// <summary>
    /// Runs <paramref name="clip"/> through two detectors with the pose model, the rope one and the squat one, as
    /// "zumvo detect" does, each on the clip's own time. When ZUMVO_CLIP_FRAMES names a folder, the frames are also
    /// written there (one folder per clip) for looking at.
    /// </summary>
    public static ClipCounts Of(RoomClip clip, bool squats = true)
    {
        if (Environment.GetEnvironmentVariable("ZUMVO_CLIP_FRAMES") is { Length: > 0 } folder) clip.SaveFrames(Path.Combine(folder, clip.Name));
        using var rope = new ModelHarness();
        using var squat = squats ? new ModelHarness() : null;
        var counts = new ClipCounts([], []);
        foreach (var (time, rgba) in clip.Frames())
        {
            Step(rope.Clock, time);
            Assert.Equal(DetectorResult.Ok, rope.DetectSkip(rgba, clip.Width, clip.Height, clip.Width * 4));
            if (ModelHarness.Int(rope.Skip, L.SkipCountState) == 1) counts.Jumps.Add((time, rope.Detector.LastEventConfidence));
            if (squat is null) continue;
            Step(squat.Clock, time);
            Assert.Equal(DetectorResult.Ok, squat.DetectSquat(rgba, clip.Width, clip.Height));
            if (ModelHarness.Int(squat.Squat, L.SquatCountState) == 1) counts.Squats.Add((time, squat.Detector.LastEventConfidence));
        }
        return counts;
    }

    private static void Step(ManualClock clock, double time)
    {
        if (time > clock.Now) clock.Advance(time - clock.Now);
    }
}
