namespace Zumvo.Detector.Analysis;

/// <summary>Jumps and squat depth read from the key points of a camera picture, by <see cref="JumpCounter"/> and <see cref="Analysis.SquatDepth"/>.</summary>
internal sealed class KeyPointMotion : IBodyMotion
{
    private readonly JumpCounter jumps = new();
    private readonly SquatDepth squat = new();

    public int Jump(ReadOnlySpan<float> points, double time) => jumps.Update(points, time);

    public float JumpConfidence => jumps.Confidence;

    public int SquatDepth(ReadOnlySpan<float> points, double time) => squat.Update(points, time);

    /// <summary>Forgets everything, including the squat calibration.</summary>
    public void Reset()
    {
        jumps.Reset();
        squat.Reset();
    }
}
