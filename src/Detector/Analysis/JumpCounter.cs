namespace Zumvo.Detector.Analysis;

/// <summary>
/// Counts completed jumps from the vertical motion of head and shoulders, one frame at a time. The level of head
/// and shoulders, in body sizes, is cleaned of single wild frames (a sample far from both neighbours on the same side is replaced), one frame behind, lightly smoothed and followed
/// with hysteresis: a jump is a rise of <see cref="RiseThreshold"/> above the lowest level followed by a fall of
/// <see cref="FallThreshold"/> from the highest, a rise forgotten when it stays up longer than
/// <see cref="MaxHoldSeconds"/> without rising further (standing up straight again), each jump at least
/// <see cref="RefractorySeconds"/> after the previous jump. Nothing counts while the body moves sideways
/// (walking), in its first <see cref="SettleSeconds"/> of presence, or across a gap in the frames. Arms are not
/// read. Reads only the frame times it is given; allocates nothing per frame.
/// </summary>
public sealed class JumpCounter
{
    /// <summary>Rise above the lowest level, in body sizes (torso lengths), that starts a jump.</summary>
    public const float RiseThreshold = 0.035f;

    /// <summary>Fall from the highest level, in body sizes, that completes a jump.</summary>
    public const float FallThreshold = 0.03f;

    /// <summary>Shortest time between two counted jumps, in seconds.</summary>
    public const double RefractorySeconds = 0.16;

    /// <summary>Longest time from the highest point to the completing fall, in seconds; slower falls (leaning, shrugging) do not count.</summary>
    public const double MaxHoldSeconds = 0.3;

    /// <summary>A sample further than this, in body sizes, from both of its neighbours on the same side is taken as a wild frame.</summary>
    public const float SpikeLimit = 0.1f;

    /// <summary>Seconds of presence before jumps count.</summary>
    public const double SettleSeconds = 0.4;

    /// <summary>Sideways speed, in body sizes per second, above which the body is taken to be walking.</summary>
    public const float WalkingSpeed = 0.6f;

    /// <summary>Seconds after walking stops before jumps count again.</summary>
    public const double WalkingCooldownSeconds = 0.4;

    /// <summary>A gap between frames longer than this, in seconds, restarts the level tracking.</summary>
    public const double MaxGapSeconds = 0.4;

    private const double SmoothingSeconds = 0.04;
    private const double SizeSeconds = 1.0;
    private const double SpeedSeconds = 0.25;
    private const double GroundReleaseSeconds = 1.0;

    private readonly PresenceTracker presence = new();
    private readonly UpperBodyAnchor anchor = new();
    private readonly float[] mapped = new float[BridgeLayout.ValueCount];
    private double lastTime = double.NegativeInfinity;
    private double lastMeasured = double.NegativeInfinity;
    private float size;
    private float lastX;
    private float speed;
    private float raw0, raw1, x0, x1;
    private int rawCount;
    private float level;
    private bool inAir;
    private float low, high;
    private double highTime;
    private double lastJump = double.NegativeInfinity;
    private double quietFrom = double.NegativeInfinity;

    /// <summary>1 when the last frame completed a jump (the record's count_state), else 0.</summary>
    public int CountState { get; private set; }

    /// <summary>1 when the body was present in the last frame (the record's detect_state), else 0.</summary>
    public int DetectState { get; private set; }

    /// <summary>Jumps counted since construction or <see cref="Reset"/>.</summary>
    public int Count { get; private set; }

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
        lastMeasured = time;
        if (anchor.Size > 0) size = size > 0 ? size + (anchor.Size - size) * Rate(gap, SizeSeconds) : anchor.Size;
        if (!(size > 0)) return 0;

        if (gap > MaxGapSeconds || rawCount == 0)
        {
            rawCount = 0;
            speed = 0;
        }
        else
        {
            var x = rawCount < 2 ? anchor.X : Median(x0, x1, anchor.X);
            var v = (x - lastX) / (float)gap / size;
            speed += (MathF.Abs(v) - speed) * Rate(gap, SpeedSeconds);
            lastX = x;
        }
        if (rawCount == 0) lastX = anchor.X;
        x0 = x1;
        x1 = anchor.X;
        if (speed > WalkingSpeed) quietFrom = time + WalkingCooldownSeconds;

        // Up is positive, in pixels; thresholds scale with the body size.
        var sample = -anchor.Y;
        // The level follows one frame behind, so that a wild frame can be told from a real movement: a sample far
        // from both of its neighbours on the same side is replaced by their mean.
        if (rawCount == 0)
        {
            raw0 = raw1 = sample;
            level = sample;
            GroundAt(sample);
            rawCount = 1;
            return 0;
        }
        var limit = SpikeLimit * size;
        var middle = raw1;
        var spike = rawCount >= 2 &&
            ((middle > raw0 + limit && middle > sample + limit) || (middle < raw0 - limit && middle < sample - limit));
        var cleaned = spike ? 0.5f * (raw0 + sample) : middle;
        raw0 = raw1;
        raw1 = sample;
        rawCount = 2;
        level += (cleaned - level) * Rate(gap, SmoothingSeconds);

        var counting = presence.PresentFor(time) >= SettleSeconds && time >= quietFrom;
        if (!counting)
        {
            GroundAt(level);
            return 0;
        }
        if (!inAir)
        {
            if (level < low) low = level;
            else low += (level - low) * Rate(gap, GroundReleaseSeconds);
            if (level > low + RiseThreshold * size)
            {
                inAir = true;
                high = level;
                highTime = time;
            }
        }
        else
        {
            if (level > high)
            {
                high = level;
                highTime = time;
            }
            if (level < high - FallThreshold * size)
            {
                if (time - highTime <= MaxHoldSeconds && time - lastJump >= RefractorySeconds)
                {
                    CountState = 1;
                    Count++;
                    lastJump = time;
                }
                GroundAt(level);
            }
            else if (time - highTime > MaxHoldSeconds) GroundAt(level);
        }
        return CountState;
    }

    /// <summary>Forgets everything, including the count.</summary>
    public void Reset()
    {
        Restart();
        presence.Reset();
        anchor.Reset();
        lastTime = double.NegativeInfinity;
        size = 0;
        Count = 0;
        CountState = 0;
        DetectState = 0;
        lastJump = double.NegativeInfinity;
    }

    private void Restart()
    {
        rawCount = 0;
        inAir = false;
        speed = 0;
        lastMeasured = double.NegativeInfinity;
        quietFrom = double.NegativeInfinity;
        lastJump = double.NegativeInfinity;
    }

    private void GroundAt(float value)
    {
        inAir = false;
        low = value;
        high = value;
    }

    private static float Rate(double dt, double seconds) => (float)(1 - Math.Exp(-dt / seconds));

    private static float Median(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
}
