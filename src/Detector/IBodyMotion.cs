namespace Zumvo.Detector;

/// <summary>
/// The body's jumps and squat depth for one frame, asked after <see cref="IBodySource.See"/> with that frame's points
/// and time (seconds, increasing). Counting squats from the depth, the pace of jumps, presence and where-to-stand are
/// the detector's, the same for every source.
/// </summary>
internal interface IBodyMotion
{
    /// <summary>Takes a jump-rope frame; 1 when it completes a jump (the record's count_state), else 0.</summary>
    int Jump(ReadOnlySpan<float> points, double time);

    /// <summary>How sure the source is of the last jump it reported, 0..1.</summary>
    float JumpConfidence { get; }

    /// <summary>Takes a squat frame; the depth (the record's kp_dist), 0 standing to 80 at full depth.</summary>
    int SquatDepth(ReadOnlySpan<float> points, double time);
}
