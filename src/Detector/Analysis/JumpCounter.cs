namespace Zumvo.Detector.Analysis;

/// <summary>
/// Counts completed jumps, one frame at a time. A jump leaves the ground level quickly upwards with the whole body
/// (head, shoulders, hips and ankles, as far as they are seen: <see cref="BodyRise"/>) and comes back down to it
/// quickly: the rise above ground must reach <see cref="RiseThreshold"/> body sizes (torso lengths) and clear the
/// tracking noise, its top half must take at most <see cref="MaxHalfSeconds"/> up and as long down and stay up no longer than a
/// free flight allows (<see cref="MaxFlightStretch"/>), and the jump
/// counts on the way down once the rise has fallen below <see cref="LandFraction"/> of its top, at most
/// <see cref="MaxAirSeconds"/> after leaving the ground and at least <see cref="RefractorySeconds"/> after the previous jump.
/// A slow rise (standing up from a squat, a sway), a part staying down (a squat, a lean), shoulders rising without
/// the head (a shrug, raised arms) or a rise held (standing on tiptoe) is no jump. Nothing counts while the body moves sideways (walking), in its first
/// <see cref="SettleSeconds"/> of presence, or across a gap in the frames. Each jump gets a
/// <see cref="Confidence"/>. Reads only the frame times it is given (dropped and repeated frames are fine);
/// allocates nothing per frame.
/// </summary>
public sealed class JumpCounter
{
    /// <summary>Least rise above the ground level, in body sizes (torso lengths), that can be a jump.</summary>
    public const float RiseThreshold = 0.035f;

    /// <summary>At the top, the less risen of head and shoulders must have risen at least this fraction of the other.</summary>
    public const float TogetherFraction = 0.5f;

    /// <summary>The rise must also be this many times the tracking noise.</summary>
    public const float NoiseFactor = 3f;

    /// <summary>Fraction of its top to which the rise falls when the jump counts.</summary>
    public const float LandFraction = 0.4f;

    /// <summary>In the air, a fall below this fraction of the top followed by a new rise is taken as a landing whose frames were lost.</summary>
    public const float MissedLandFraction = 0.6f;

    /// <summary>Longest time for the top half of the rise, and for the fall from the top to half of it, in seconds.</summary>
    public const double MaxHalfSeconds = 0.25;

    /// <summary>Shortest time the rise stays above half of its top, in seconds; a body in the air stays longer than a wild frame.</summary>
    public const double MinHalfWidthSeconds = 0.04;

    /// <summary>Least mean speed over the top half of the rise and of the fall, in body sizes per second (a sway is far slower).</summary>
    public const float MinHalfSpeed = 0.25f;

    /// <summary>
    /// Longest time above half of the top, as a multiple of a free flight to that height (for a torso of
    /// 0.6 m, a tall adult's), for a rise barely above the tracking noise: a body in the air follows its fall, a
    /// slow wander of noisy points does not. A rise well clear of the noise may stretch up to
    /// <see cref="CleanFlightStretch"/> (a bounce that is not a free flight is still a jump when it is plainly seen).
    /// </summary>
    public const double MaxFlightStretch = 1.35;

    /// <summary>Longest time above half of the top, as a multiple of a free flight, for a rise far above the noise.</summary>
    public const double CleanFlightStretch = 3.0;

    // Rise over tracking noise from which the stretch widens, and at which it reaches CleanFlightStretch.
    private const float NoisyRise = 12f;
    private const float CleanRise = 40f;

    /// <summary>Longest time from the top to counting, in seconds; a rise held longer (standing on tiptoe) is no jump.</summary>
    public const double MaxHoldSeconds = 0.35;

    /// <summary>Longest time from leaving the ground to counting, in seconds.</summary>
    public const double MaxAirSeconds = 0.7;

    /// <summary>Shortest time between two counted jumps, in seconds, between the middles of their time above half height (counting itself may be delayed by lost frames).</summary>
    public const double RefractorySeconds = 0.16;

    /// <summary>Seconds of presence before jumps count.</summary>
    public const double SettleSeconds = 0.4;

    /// <summary>Sideways speed, in body sizes per second, above which the body is taken to be walking.</summary>
    public const float WalkingSpeed = 0.6f;

    /// <summary>Seconds after walking stops before jumps count again.</summary>
    public const double WalkingCooldownSeconds = 0.4;

    /// <summary>A gap between frames longer than this, in seconds, restarts the level tracking.</summary>
    public const double MaxGapSeconds = 0.4;

    /// <summary>A counted jump whose <see cref="Confidence"/> is below this is uncertain.</summary>
    public const float UncertainBelow = 0.5f;

    private const double SizeSeconds = 1.0;
    private const float TorsoMetres = 0.6f;
    private const float Gravity = 9.81f;
    private const double LandedSeconds = 0.25;
    private const double SpeedSeconds = 0.25;
    private const int TrackLength = 48;

    private readonly PresenceTracker presence = new();
    private readonly UpperBodyAnchor anchor = new();
    private readonly BodyRise body = new();
    private readonly float[] mapped = new float[BridgeLayout.ValueCount];
    private readonly double[] trackTime = new double[TrackLength];
    private readonly float[] trackRise = new float[TrackLength];
    private int trackCount;
    private double lastTime = double.NegativeInfinity;
    private double lastMeasured = double.NegativeInfinity;
    private float size;
    private float lastX, x0, x1;
    private int xCount;
    private float speed;
    private bool inAir;
    private float valley, floor, airValley;
    private double airValleyTime;
    private float top;
    private double topTime, leftGround, groundTime, landed = double.NegativeInfinity;
    private float groundRise, topTogether, lastRise;
    private float airConfidence;
    private int airFrames;
    private bool airFeet;
    private double lastJump = double.NegativeInfinity;
    private double quietFrom = double.NegativeInfinity;

    /// <summary>1 when the last frame completed a jump (the record's count_state), else 0.</summary>
    public int CountState { get; private set; }

    /// <summary>1 when the body was present in the last frame (the record's detect_state), else 0.</summary>
    public int DetectState { get; private set; }

    /// <summary>Jumps counted since construction or <see cref="Reset"/>.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// How sure the counter is of the last counted jump, 0..1: from the key points' confidences during the jump, how
    /// far it cleared the threshold and the noise, and whether the feet were seen. Kept until the next jump.
    /// </summary>
    public float Confidence { get; private set; }

    /// <summary>Maps <paramref name="pose"/> to the bridge layout and takes it as in <see cref="Update(ReadOnlySpan{float}, double)"/>.</summary>
    public int Update(CocoPose pose, double time)
    {
        BridgeLayout.FromCoco(pose, mapped);
        return Update(mapped, time);
    }

    /// <summary>
    /// Takes one frame of bridge points at frame time <paramref name="time"/> (seconds from the caller, increasing;
    /// a time not after the last one restarts the counter's tracking) and returns <see cref="CountState"/>.
    /// </summary>
    public int Update(ReadOnlySpan<float> points, double time)
    {
        if (points.Length < BridgeLayout.ValueCount) throw new ArgumentException("needs 51 values", nameof(points));
        if (!(time > lastTime)) Restart();
        lastTime = time;
        CountState = 0;
        DetectState = presence.Update(points, time) ? 1 : 0;
        if (!presence.Seen || !anchor.Update(points))
        {
            if (!presence.Present) Restart();
            return 0;
        }

        var gap = time - lastMeasured;
        var fresh = gap > MaxGapSeconds;
        if (fresh) Restart();
        lastMeasured = time;
        if (anchor.Size > 0) size = size > 0 ? size + (anchor.Size - size) * Rate(fresh ? 0 : gap, SizeSeconds) : anchor.Size;
        if (!(size > 0)) return 0;
        var dt = fresh ? 0 : gap;

        Sideways(dt);
        if (speed > WalkingSpeed) quietFrom = time + WalkingCooldownSeconds;
        // The ground stays where it was in the air and just after landing, so that quick hopping does not lift it.
        var counting = presence.PresentFor(time) >= SettleSeconds && time >= quietFrom;
        if (!counting) inAir = false;
        if (!body.Update(points, time, dt, !inAir && time - landed >= LandedSeconds, !counting, inAir, size)) return 0;
        if (!counting)
        {
            groundTime = time;
            groundRise = 0;
            valley = 0;
            lastRise = float.PositiveInfinity;
            return 0;
        }
        var rise = body.Rise / size;
        var threshold = MathF.Max(RiseThreshold, NoiseFactor * body.Noise / size);
        if (!inAir)
        {
            // A take-off rises from the lowest level since the last landing, which in quick hopping may lie a
            // little above the ground.
            // The ground as it was at the last frame that did not rise, for a take-off to go back to.
            if (!(rise > lastRise)) body.MarkLow();
            lastRise = rise;
            valley = MathF.Min(valley, rise);
            if (rise > MathF.Max(valley, 0) + threshold)
            {
                // The frames rising into this take-off were no ground.
                body.ForgetSinceLow();
                TakeOff(time, rise, MathF.Max(valley, 0), groundTime, groundRise);
            }
            groundTime = time;
            groundRise = MathF.Min(rise, valley + threshold);
            return 0;
        }

        Track(time, rise);
        lastRise = rise;
        airConfidence += body.Confidence;
        airFrames++;
        airFeet &= body.FeetSeen;
        if (rise > top)
        {
            top = rise;
            topTime = time;
            topTogether = body.Together;
            airValley = rise;
            airValleyTime = time;
        }
        else if (rise < airValley)
        {
            airValley = rise;
            airValleyTime = time;
        }
        // Frames lost around a landing in quick hopping: the body came well down and is already rising again.
        var missed = airValley < floor + MissedLandFraction * (top - floor) && rise > airValley + threshold;
        if (missed || rise < floor + LandFraction * (top - floor))
        {
            var upHalf = topTime - HalfBefore();
            // With the landing's frames lost, the fall ended at its low point.
            var downHalf = HalfAfter(missed ? airValleyTime : time) - topTime;
            var halfRise = 0.5f * (top - floor);
            var quick = Math.Max(upHalf, downHalf);
            // The middle of the time above half height: steadier than any single crossing when frames are lost.
            var middle = topTime + 0.5 * (downHalf - upHalf);
            var width = AboveHalf(missed ? airValleyTime : time);
            var flight = 2 * Math.Sqrt(2 * (top - floor) * TorsoMetres / Gravity);
            if (topTogether >= TogetherFraction && width <= FlightStretch() * flight && quick <= MaxHalfSeconds && halfRise >= MinHalfSpeed * quick && upHalf + downHalf >= MinHalfWidthSeconds &&
                time - leftGround <= MaxAirSeconds && middle - lastJump >= RefractorySeconds)
            {
                CountState = 1;
                Count++;
                lastJump = middle;
                Confidence = Certainty(threshold, upHalf, downHalf);
            }
            if (missed)
            {
                TakeOff(time, rise, airValley, airValleyTime, airValley);
                return CountState;
            }
            inAir = false;
            landed = time;
            valley = rise;
            groundTime = time;
            groundRise = rise;
        }
        else if (time - topTime > MaxHoldSeconds || time - leftGround > MaxAirSeconds)
        {
            // Held up too long for a jump: back on the ground, which follows the body to wherever it now stands.
            inAir = false;
            landed = time;
            valley = rise;
        }
        return CountState;
    }

    /// <summary>Forgets everything, including the count.</summary>
    public void Reset()
    {
        Restart();
        presence.Reset();
        anchor.Reset();
        body.Reset();
        lastTime = double.NegativeInfinity;
        size = 0;
        Count = 0;
        CountState = 0;
        DetectState = 0;
        Confidence = 0;
        lastJump = double.NegativeInfinity;
    }

    private void Restart()
    {
        body.Restart();
        inAir = false;
        speed = 0;
        xCount = 0;
        trackCount = 0;
        lastMeasured = double.NegativeInfinity;
        quietFrom = double.NegativeInfinity;
        lastJump = double.NegativeInfinity;
        landed = double.NegativeInfinity;
        valley = 0;
    }

    private void TakeOff(double time, float rise, float from, double fromTime, float fromRise)
    {
        inAir = true;
        floor = from;
        leftGround = fromTime;
        top = airValley = rise;
        topTime = airValleyTime = time;
        topTogether = body.Together;
        trackCount = 0;
        airConfidence = 0;
        airFrames = 0;
        airFeet = true;
        Track(fromTime, fromRise);
        Track(time, rise);
    }

    // Sideways speed of the body in body sizes per second, from the median of the last three centres.
    private void Sideways(double dt)
    {
        if (xCount == 0 || dt <= 0)
        {
            lastX = x0 = x1 = anchor.X;
            xCount = 1;
            speed = 0;
            return;
        }
        var x = xCount < 2 ? anchor.X : Median(x0, x1, anchor.X);
        var v = (x - lastX) / (float)dt / size;
        speed += (MathF.Abs(v) - speed) * Rate(dt, SpeedSeconds);
        lastX = x;
        x0 = x1;
        x1 = anchor.X;
        xCount = 2;
    }

    // 0..1 from the points' confidence during the jump, the margin over the threshold and the noise, the speed of its halves and whether the feet took part.
    private float Certainty(float threshold, double upHalf, double downHalf)
    {
        var points = airFrames > 0 ? airConfidence / airFrames : body.Confidence;
        var seen = Math.Clamp((points - 0.2f) / 0.4f, 0f, 1f);
        var margin = Math.Clamp((top - floor) / threshold - 1f, 0f, 1f);
        // Noise against the jump's height, also for jumps far above the threshold.
        var steady = 1f / (1f + 4f * body.Noise / size / MathF.Max(top - floor, 1e-3f));
        var quick = 1f - 0.5f * (float)(Math.Max(upHalf, downHalf) / MaxHalfSeconds);
        var feet = airFeet ? 1f : 0.9f;
        return Math.Clamp((0.3f + 0.7f * margin) * (0.5f + 0.5f * seen) * (0.5f + 0.5f * quick) * feet * steady * 1.25f, 0f, 1f);
    }

    private void Track(double time, float rise)
    {
        if (trackCount == TrackLength) return;
        trackTime[trackCount] = time;
        trackRise[trackCount] = rise;
        trackCount++;
    }

    // Time at which the rise last passed half of its top on the way up (interpolated between frames), or left the
    // last low point before the top.
    private double HalfBefore()
    {
        var half = 0.5f * (floor + top);
        var peak = 0;
        for (var i = 1; i < trackCount; i++)
            if (trackRise[i] > trackRise[peak]) peak = i;
        for (var i = peak; i > 0; i--)
        {
            if (trackRise[i - 1] <= half) return Cross(i - 1, i, half);
            // A low point on the way: the rise to this top started there.
            if (trackRise[i - 1] > trackRise[i]) return trackTime[i];
        }
        return leftGround;
    }

    // How far the time above half height may stretch past a free flight: little for a rise near the noise.
    private double FlightStretch()
    {
        var overNoise = (top - floor) / MathF.Max(body.Noise / size, 1e-6f);
        var clear = Math.Clamp((overNoise - NoisyRise) / (CleanRise - NoisyRise), 0f, 1f);
        return MaxFlightStretch + (CleanFlightStretch - MaxFlightStretch) * clear;
    }

    // How long the rise stayed above half of its top around the top, up to <paramref name="end"/>.
    private double AboveHalf(double end)
    {
        var half = 0.5f * (floor + top);
        var peak = 0;
        for (var i = 1; i < trackCount; i++)
            if (trackRise[i] > trackRise[peak]) peak = i;
        var from = trackCount > 0 ? trackTime[0] : topTime;
        for (var i = peak; i > 0; i--)
            if (trackRise[i - 1] <= half)
            {
                from = Cross(i - 1, i, half);
                break;
            }
        var to = end;
        for (var i = peak + 1; i < trackCount && trackTime[i] <= end; i++)
            if (trackRise[i] <= half)
            {
                to = Cross(i - 1, i, half);
                break;
            }
        return to - from;
    }

    // Time at which the rise first fell below half of its top after the top, or at latest <paramref name="end"/>.
    private double HalfAfter(double end)
    {
        var half = 0.5f * (floor + top);
        var peak = 0;
        for (var i = 1; i < trackCount; i++)
            if (trackRise[i] > trackRise[peak]) peak = i;
        for (var i = peak + 1; i < trackCount; i++)
        {
            if (trackTime[i] > end) return end;
            if (trackRise[i] <= half) return Cross(i - 1, i, half);
        }
        return trackCount > 0 ? trackTime[trackCount - 1] : topTime;
    }

    private double Cross(int a, int b, float value)
    {
        var d = trackRise[b] - trackRise[a];
        var u = MathF.Abs(d) < 1e-6f ? 0.5f : Math.Clamp((value - trackRise[a]) / d, 0f, 1f);
        return trackTime[a] + u * (trackTime[b] - trackTime[a]);
    }

    private static float Rate(double dt, double seconds) => (float)(1 - Math.Exp(-dt / seconds));

    private static float Median(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
}
