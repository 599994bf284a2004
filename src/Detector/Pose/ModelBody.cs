using Zumvo.Detector.Analysis;

namespace Zumvo.Detector.Pose;

/// <summary>
/// The body as the pose model sees it: each frame is turned into the model's input, run, and its 17 COCO points
/// mapped to the upright picture (a point below <see cref="CocoPose.SeenConfidence"/> counts as not seen) and to
/// the bridge layout. The per-game analysis of those points lives here too: jumps, squat depth and repetitions,
/// presence and where-to-stand hints, on the frame times the detector gives. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class ModelBody : IDisposable
{
    /// <summary>Jumps per minute below which the rope game calls the pace slow.</summary>
    public const float SlowJumpsPerMinute = 60f;

    /// <summary>Seconds without a jump after which the pace drops to 0.</summary>
    public const double PaceTimeoutSeconds = 2.0;

    private readonly PoseModel model;
    private readonly PoseInput input;
    private readonly CocoPose pose = new();
    private readonly float[] points = new float[BridgeLayout.ValueCount];
    private double lastJump = double.NaN;
    private double jumpInterval;

    public ModelBody(PoseModel model)
    {
        this.model = model;
        input = new PoseInput(model.InputSize);
    }

    /// <summary>The COCO points of the last frame in upright pixels.</summary>
    public CocoPose Pose => pose;

    /// <summary>The bridge layout of the last frame (51 values).</summary>
    public ReadOnlySpan<float> Points => points;

    /// <summary>Seconds the model took to load and warm up.</summary>
    public double StartSeconds => model.StartSeconds;

    public int UprightWidth => input.UprightWidth;

    public int UprightHeight => input.UprightHeight;

    public JumpCounter Jumps { get; } = new();

    public SquatDepth Squat { get; } = new();

    public SquatRepetitions Squats { get; } = new();

    public PresenceTracker Presence { get; } = new();

    public StandAdvisor Advisor { get; } = new();

    /// <summary>Jumps per minute from the last two jumps; 0 before two, while absent, or after a pause.</summary>
    public float JumpsPerMinute { get; private set; }

    /// <summary>Runs the model on one RGBA frame (rows <paramref name="stride"/> bytes apart, turned upright by
    /// <paramref name="rotation"/> quarter turns clockwise) and maps its points.</summary>
    public void See(byte* image, int width, int height, int stride, int rotation)
    {
        var (uw, uh) = PoseInput.Upright(width, height, rotation);
        var (x, y, side) = PoseInput.WholePicture(uw, uh);
        input.Fill(image, width, height, stride, rotation, x, y, side, model.Input);
        model.Run();
        var output = model.Output;
        for (var k = 0; k < PoseModel.PointCount; k++)
        {
            float py = output[3 * k], px = output[3 * k + 1], score = output[3 * k + 2];
            if (!float.IsFinite(score) || score < CocoPose.SeenConfidence) score = 0;
            pose.Set(k, input.ToUprightX(px), input.ToUprightY(py), score);
        }
        BridgeLayout.FromCoco(pose, points);
    }

    /// <summary>Takes this frame's points as a jump-rope frame at <paramref name="time"/>; returns count_state.</summary>
    public int UpdateJumps(double time)
    {
        var counted = Jumps.Update(points, time);
        if (Jumps.DetectState == 0)
        {
            lastJump = double.NaN;
            jumpInterval = 0;
        }
        else if (counted == 1)
        {
            if (!double.IsNaN(lastJump)) jumpInterval = time - lastJump;
            lastJump = time;
        }
        var paused = double.IsNaN(lastJump) || time - lastJump > PaceTimeoutSeconds;
        JumpsPerMinute = !paused && jumpInterval > 0 ? (float)(60 / jumpInterval) : 0f;
        return counted;
    }

    /// <summary>Takes this frame's points as a squat frame at <paramref name="time"/>; returns the depth (kp_dist).</summary>
    public int UpdateSquat(double time)
    {
        var depth = Squat.Update(points, time);
        Squats.Update(depth, time);
        return depth;
    }

    /// <summary>Sets the where-to-stand flags for this frame; returns location_fit.</summary>
    public bool UpdateAdvice() => Advisor.Update(points, UprightWidth, UprightHeight);

    /// <summary>Forgets the analysis (a new init).</summary>
    public void Reset()
    {
        Jumps.Reset();
        Squat.Reset();
        Squats.Reset();
        Presence.Reset();
        lastJump = double.NaN;
        jumpInterval = 0;
        JumpsPerMinute = 0;
    }

    public void Dispose() => model.Dispose();
}
