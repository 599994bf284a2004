using Xunit.Abstractions;
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Clips;

/// <summary>The analysis alone on the pose model's points of the suite's clips (cached), also with frames thinned out or repeated.</summary>
public sealed class ClipAnalysisTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in ClipSuiteTests.Suite.Keys)
        {
            data.Add(name, 0);
            data.Add(name, 1);
        }
        return data;
    }

    /// <summary>Disturbance 0: every frame as rendered; 1: every seventh frame lost and every fifth delivered twice.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Counts_from_the_models_points_stay_exact_when_frames_are_lost_or_repeated(string name, int disturbance)
    {
        var (clip, jumps, squats) = ClipSuiteTests.Suite[name];
        var frames = ClipKeyPoints.Of(clip);
        var counter = new JumpCounter();
        var depth = new SquatDepth();
        var repetitions = new SquatRepetitions();
        int counted = 0, squatted = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            if (disturbance == 1 && i % 7 == 3) continue;
            var repeat = disturbance == 1 && i % 5 == 4 ? 2 : 1;
            for (var r = 0; r < repeat; r++)
            {
                var (time, points) = frames[i];
                var t = time + r / 60.0;
                counted += counter.Update(points, t);
                squatted += repetitions.Update(depth.Update(points, t), t);
            }
        }
        output.WriteLine($"{name}: jumps {counted} of {jumps}, squats {squatted} of {squats}");
        Assert.Equal((jumps, squats), (counted, squatted));
    }
}
