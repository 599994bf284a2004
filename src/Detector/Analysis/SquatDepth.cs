namespace Zumvo.Detector.Analysis;

/// <summary>
/// Squat depth (the record's kp_dist, 0 standing to <see cref="FullDepth"/>) from how far head and shoulders have
/// dropped below the user's standing level, against the user's standing height. Both are learnt while the user
/// stands still for <see cref="CalibrationSeconds"/> after appearing; until then the depth is 0. Losing the body
/// for longer than <see cref="ForgetSeconds"/> starts a new calibration. Reads only the frame times it is given;
/// allocates nothing per frame.
/// </summary>
public sealed class SquatDepth
{
    /// <summary>Depth reported at full depth (and the most reported).</summary>
    public const int FullDepth = 80;

    /// <summary>Drop of head and shoulders at full depth, as a fraction of the standing height.</summary>
    public const float FullDepthDrop = 0.25f;

    /// <summary>Seconds of standing still needed to learn the standing level and height.</summary>
    public const double CalibrationSeconds = 1.0;

    /// <summary>Movement of the level, as a fraction of the standing height, that restarts the calibration.</summary>
    public const float StillTolerance = 0.03f;

    /// <summary>Seconds without the body after which the calibration is forgotten.</summary>
    public const double ForgetSeconds = 2.0;

    // Head top to hips is about half of a standing body's height.
    private const float HeadToHipsInHeights = 0.52f;
    private const double SmoothingSeconds = 0.05;
    private const double RiseSeconds = 0.5;

    private readonly PresenceTracker presence = new();
    private readonly UpperBodyAnchor anchor = new();
    private readonly float[] mapped = new float[BridgeLayout.ValueCount];
    private double lastTime = double.NegativeInfinity;
    private double lastSeen = double.NegativeInfinity;
    private double windowStart = double.NaN;
    private float windowFirst;
    private double levelSum, heightSum;
    private int windowCount;
    private float standLevel, standHeight, level;
    private bool hasLevel;

    /// <summary>Whether the standing level and height have been learnt.</summary>
    public bool Calibrated { get; private set; }

    /// <summary>Depth after the last frame (kp_dist), 0 to <see cref="FullDepth"/>.</summary>
    public int Depth { get; private set; }

    /// <summary>1 while the body is tracked (the record's detect_result), 0 when tracking is lost.</summary>
    public int DetectResult { get; private set; }

    /// <summary>Standing height learnt, in pixels; 0 before calibration.</summary>
    public float StandingHeight => Calibrated ? standHeight : 0;

    /// <summary>Maps <paramref name="pose"/> to the bridge layout and takes it as in <see cref="Update(ReadOnlySpan{float}, double)"/>.</summary>
    public int Update(CocoPose pose, double time)
    {
        BridgeLayout.FromCoco(pose, mapped);
        return Update(mapped, time);
    }

    /// <summary>
    /// Takes one frame of bridge points at frame time <paramref name="time"/> (seconds from the caller, increasing;
    /// a time not after the last one starts over) and returns <see cref="Depth"/>.
    /// </summary>
    public int Update(ReadOnlySpan<float> points, double time)
    {
        if (points.Length < BridgeLayout.ValueCount) throw new ArgumentException("needs 51 values", nameof(points));
        if (!(time > lastTime)) Reset();
        var gap = time - lastTime;
        lastTime = time;
        DetectResult = presence.Update(points, time) ? 1 : 0;
        if (!presence.Seen || !anchor.Update(points))
        {
            if (time - lastSeen > ForgetSeconds) Forget();
            if (!presence.Present) Depth = 0;
            return Depth;
        }
        var sinceSeen = time - lastSeen;
        lastSeen = time;
        if (!hasLevel || sinceSeen > PresenceTracker.HoldSeconds) level = anchor.Y;
        else level += (anchor.Y - level) * Rate(gap, SmoothingSeconds);
        hasLevel = true;

        if (!Calibrated)
        {
            Calibrate(points, time);
            Depth = 0;
            return Depth;
        }
        var drop = level - standLevel;
        if (drop < 0)
        {
            // Standing up straighter than learnt: the standing level follows.
            standLevel += drop * Rate(gap, RiseSeconds);
            drop = level - standLevel;
        }
        Depth = (int)MathF.Round(Math.Clamp(FullDepth * drop / (FullDepthDrop * standHeight), 0f, FullDepth));
        return Depth;
    }

    /// <summary>Forgets everything, including the calibration.</summary>
    public void Reset()
    {
        presence.Reset();
        anchor.Reset();
        lastTime = double.NegativeInfinity;
        lastSeen = double.NegativeInfinity;
        hasLevel = false;
        Forget();
        Depth = 0;
        DetectResult = 0;
    }

    private void Forget()
    {
        Calibrated = false;
        windowStart = double.NaN;
        windowCount = 0;
        levelSum = heightSum = 0;
    }

    private void Calibrate(ReadOnlySpan<float> points, double time)
    {
        var height = StandingHeightOf(points);
        if (!(height > 0)) return;
        if (double.IsNaN(windowStart) || MathF.Abs(level - windowFirst) > StillTolerance * height)
        {
            windowStart = time;
            windowFirst = level;
            windowCount = 0;
            levelSum = heightSum = 0;
        }
        levelSum += level;
        heightSum += height;
        windowCount++;
        if (time - windowStart < CalibrationSeconds) return;
        standLevel = (float)(levelSum / windowCount);
        standHeight = (float)(heightSum / windowCount);
        Calibrated = true;
    }

    // Head top to ankles when both are seen, else head top to hips scaled up; 0 when neither can be measured.
    private static float StandingHeightOf(ReadOnlySpan<float> points)
    {
        if (!BridgeLayout.IsSeen(points, BridgeLayout.HeadTop)) return 0;
        var top = points[3 * BridgeLayout.HeadTop + 1];
        if (BridgeLayout.IsSeen(points, BridgeLayout.LeftAnkle) && BridgeLayout.IsSeen(points, BridgeLayout.RightAnkle))
            return 0.5f * (points[3 * BridgeLayout.LeftAnkle + 1] + points[3 * BridgeLayout.RightAnkle + 1]) - top;
        if (BridgeLayout.IsSeen(points, BridgeLayout.Pelvis))
            return (points[3 * BridgeLayout.Pelvis + 1] - top) / HeadToHipsInHeights;
        return 0;
    }

    private static float Rate(double dt, double seconds) => (float)(1 - Math.Exp(-dt / seconds));
}
