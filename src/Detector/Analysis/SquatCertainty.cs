namespace Zumvo.Detector.Analysis;

/// <summary>
/// How sure a counted squat is, 0..1: from the confidence of the points the depth is read from (head, shoulders,
/// hips, knees) over the squat, how far past the counting depth it went, and how steadily the depth moved.
/// Follow every squat frame with <see cref="Update"/>; read <see cref="Confidence"/> on the frame that counts.
/// Allocates nothing.
/// </summary>
public sealed class SquatCertainty
{
    // A change of depth between two frames larger than this is a jerk of the tracking, not a body's movement.
    private const int JerkDepth = 30;

    private static readonly int[] Parts =
        [BridgeLayout.HeadTop, BridgeLayout.LeftShoulder, BridgeLayout.RightShoulder, BridgeLayout.LeftHip, BridgeLayout.RightHip, BridgeLayout.LeftKnee, BridgeLayout.RightKnee];

    private float confidenceSum;
    private int frames, jerks, lastDepth, deepest;
    private bool down;

    /// <summary>Confidence of the squat counted on the last frame; 0 when none was counted.</summary>
    public float Confidence { get; private set; }

    /// <summary>Takes the frame's points, its depth and whether it counted a squat (1); returns <see cref="Confidence"/>.</summary>
    public float Update(ReadOnlySpan<float> points, int depth, int counted)
    {
        Confidence = 0;
        if (!down && depth >= SquatRepetitions.StandDepth)
        {
            down = true;
            confidenceSum = 0;
            frames = jerks = deepest = 0;
        }
        if (down)
        {
            float sum = 0;
            foreach (var k in Parts) sum += Math.Clamp(points[3 * k + 2], 0f, 1f);
            confidenceSum += sum / Parts.Length;
            frames++;
            if (Math.Abs(depth - lastDepth) > JerkDepth) jerks++;
            deepest = Math.Max(deepest, depth);
        }
        lastDepth = depth;
        if (counted == 1 && frames > 0)
        {
            var seen = Math.Clamp((confidenceSum / frames - 0.2f) / 0.4f, 0f, 1f);
            var past = Math.Clamp((deepest - SquatRepetitions.DeepDepth) / (float)(SquatDepth.FullDepth - SquatRepetitions.DeepDepth), 0f, 1f);
            var steady = Math.Clamp(1f - 0.25f * jerks, 0f, 1f);
            Confidence = (0.5f + 0.5f * seen) * (0.6f + 0.4f * past) * (0.5f + 0.5f * steady) * 1.25f;
            Confidence = Math.Clamp(Confidence, 0f, 1f);
        }
        if (depth < SquatRepetitions.StandDepth) down = false;
        return Confidence;
    }

    /// <summary>Forgets the squat under way.</summary>
    public void Reset()
    {
        down = false;
        Confidence = 0;
        lastDepth = 0;
    }
}
