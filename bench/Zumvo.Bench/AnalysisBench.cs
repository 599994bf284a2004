using Zumvo.Detector.Analysis;

namespace Zumvo.Bench;

/// <summary>
/// The key-point analysis of one frame, as the detector runs it after the pose model: the bridge layout, the jump
/// counter, the squat depth and the where-to-stand flags, on a person hopping twice a second in a 720 × 1280 picture.
/// </summary>
internal static class AnalysisBench
{
    // Standing pose in COCO order: x from the body's centre, y from the head top, in body heights.
    private static readonly float[] RestX = [0, 0.02f, -0.02f, 0.045f, -0.045f, 0.11f, -0.11f, 0.13f, -0.13f, 0.14f, -0.14f, 0.06f, -0.06f, 0.06f, -0.06f, 0.06f, -0.06f];
    private static readonly float[] RestY = [0.075f, 0.06f, 0.06f, 0.065f, 0.065f, 0.18f, 0.18f, 0.33f, 0.33f, 0.46f, 0.46f, 0.5f, 0.5f, 0.72f, 0.72f, 0.95f, 0.95f];

    public static void Run()
    {
        var pose = new CocoPose();
        var points = new float[BridgeLayout.ValueCount];
        var jumps = new JumpCounter();
        var squat = new SquatDepth();
        var advisor = new StandAdvisor();
        var frame = 0;
        Harness.Run("key-point analysis per frame (layout + jumps + squat + stand)", () =>
        {
            var time = ++frame / 30.0;
            var lift = 40f * MathF.Max(0, MathF.Sin(2 * MathF.PI * 2 * (float)time));
            for (var k = 0; k < CocoPose.PointCount; k++) pose.Set(k, 360 + 1000 * RestX[k], 128 + 1000 * RestY[k] - lift, 0.9f);
            BridgeLayout.FromCoco(pose, points);
            jumps.Update(points, time);
            squat.Update(points, time);
            advisor.Update(points, 720, 1280);
        }, warmup: 300, iterations: 5000);
    }
}
