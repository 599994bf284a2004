/*
 * Checks that the per-frame analysis allocates no managed memory once it is warm. The poses of a
 * synthetic series are recorded first, so that generating them is not measured, and then run twice
 * through the same analysers.
 */
using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Tests.Analysis;

public sealed class AnalysisAllocationTests
{
    [Fact]
    public void PerFrameWorkAllocatesNothing()
    {
        var frames = new List<(double Time, CocoPose Pose)>();
        new SyntheticJumper { Seed = 2, Rate = 3, Jumps = 10, NoisePixels = 2, DropRate = 0.1, ArmSwing = true, WildPointRate = 0.05 }
            .Play((t, p) =>
            {
                // A copy keeps the recorded frame independent of whatever happens to the pose
                // object after the callback.
                var copy = new CocoPose();
                p.Values.CopyTo(copy.Values);
                frames.Add((t, copy));
            });
        var jumps = new JumpCounter();
        var squat = new SquatDepth();
        var advisor = new StandAdvisor();
        var points = new float[BridgeLayout.ValueCount];
        // One pass to warm up, then measure a second pass (times shifted so that they keep increasing).
        for (var pass = 0; pass < 2; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var (time, pose) in frames)
            {
                var t = time + pass * 100;
                jumps.Update(pose, t);
                squat.Update(pose, t);
                BridgeLayout.FromCoco(pose, points);
                advisor.Update(points, SyntheticJumper.Width, SyntheticJumper.Height);
            }
            // The difference is worked out before `Assert.Equal` is entered, so allocations of the
            // assertion itself do not count.
            if (pass == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
