namespace Zumvo.Detector.Analysis;

/// <summary>
/// How far the whole body stands above its ground level, in pixels: head, shoulders, hips and ankles are each
/// cleaned of single wild frames (a sample far from both neighbours on the same side, by body size), lightly smoothed and measured against their own ground level
/// (their level followed slowly while grounded, held in the air and just after landing), and the rise is the smallest of those seen.
/// A jump lifts every part together; a shrug, an arm wave or a squat leaves at least one part at or below its
/// ground. A part missing for a moment stands in with its last rise, moved with the others. Also keeps a noise
/// level of the rise. Allocates nothing per frame.
/// </summary>
internal sealed class BodyRise
{
    /// <summary>Parts followed: head, shoulders, hips, ankles.</summary>
    public const int PartCount = 4;

    private const int Head = 0, Shoulders = 1, Ankles = 3;
    private const double SmoothingSeconds = 0.03;
    private const double GroundSeconds = 0.5;
    private const double SettlingSeconds = 0.3;
    private const double StaleSeconds = 0.25;
    private const float SpikeLimit = 0.1f;
    private const double StandInSeconds = 0.2;
    // Standing, the ankles lie about 2.3 torso lengths under the shoulders.
    private const float FeetBelowShoulders = 1.7f;
    private const float FeetConfidence = 0.45f;
    private const float KeepFeetConfidence = 0.2f;
    private const float SureHipsConfidence = 0.6f;

    private readonly float[] raw0 = new float[PartCount], raw1 = new float[PartCount];
    private readonly int[] rawCount = new int[PartCount];
    private readonly float[] level = new float[PartCount];
    private readonly float[] ground = new float[PartCount];
    private readonly double[] lastSeen = new double[PartCount];
    private readonly bool[] seen = new bool[PartCount];
    private readonly bool[] fresh = new bool[PartCount];
    private readonly float[] partRise = new float[PartCount];
    private readonly double[] measuredAt = new double[PartCount];
    private readonly bool[] standing = new bool[PartCount], wasMeasured = new bool[PartCount];
    private double previousTime = double.NegativeInfinity;
    private readonly float[] groundAtLow = new float[PartCount];
    private readonly bool[] lowKept = new bool[PartCount];
    private bool feetInUse;
    private const int NoiseFrames = 31;
    private readonly float[] bends = new float[NoiseFrames];
    private int bendCount, bendNext;
    // Median stray of white noise is about this fraction of its standard deviation, inverted.
    private const float StrayToNoise = 2.5f;

    /// <summary>Smallest rise above ground of the parts seen in the last frame, in pixels (up positive).</summary>
    public float Rise { get; private set; }

    /// <summary>How evenly head and shoulders rise: the smaller rise over the larger one (1 alike), 0 when <see cref="Rise"/> is not above 0.</summary>
    public float Together { get; private set; }

    /// <summary>Typical frame-to-frame wobble of <see cref="Rise"/> over the last second, in pixels.</summary>
    public float Noise { get; private set; }

    /// <summary>Mean confidence of the parts seen in the last frame.</summary>
    public float Confidence { get; private set; }

    /// <summary>Whether the ankles were seen in the last frame.</summary>
    public bool FeetSeen => seen[Ankles];

    /// <summary>
    /// Takes one frame; false when neither head nor shoulders are seen. <paramref name="grounded"/> lets the ground
    /// levels follow slowly; <paramref name="settling"/> (jumps are not counted yet: just seen, walking) puts them
    /// at the lowest recent level; <paramref name="airborne"/> (a jump under way) lets missing parts follow the others' median change
    /// rather than their least.
    /// </summary>
    public bool Update(ReadOnlySpan<float> points, double time, double dt, bool grounded, bool settling, bool airborne, float size)
    {
        Span<float> conf = stackalloc float[PartCount];
        Span<float> ys = stackalloc float[PartCount];
        seen[Head] = HeadLevel(points, out ys[Head], out conf[Head]);
        seen[Shoulders] = Pair(points, BridgeLayout.LeftShoulder, BridgeLayout.RightShoulder, false, out ys[Shoulders], out conf[Shoulders]);
        seen[2] = Pair(points, BridgeLayout.LeftHip, BridgeLayout.RightHip, true, out ys[2], out conf[2]);
        seen[Ankles] = Pair(points, BridgeLayout.LeftAnkle, BridgeLayout.RightAnkle, true, out ys[Ankles], out conf[Ankles]);
        // The feet count when seen with confidence where feet can be: guessed below the picture's edge (an
        // upper-body framing) they are unsure and sit far too close under the shoulders.
        // Feet in use stay in use down to a lower confidence, so that the parts followed do not flicker.
        var feetConfidence = feetInUse ? KeepFeetConfidence : FeetConfidence;
        if (seen[Ankles] && (conf[Ankles] < feetConfidence || (seen[Shoulders] && ys[Ankles] - ys[Shoulders] < FeetBelowShoulders * size)))
            seen[Ankles] = false;
        feetInUse = seen[Ankles];
        // Without the feet, hips are often guessed as well; only sure ones count.
        if (!seen[Ankles] && conf[2] < SureHipsConfidence) seen[2] = false;
        if (!seen[Head] && !seen[Shoulders]) return false;

        Span<float> stray = stackalloc float[PartCount];
        Span<bool> measured = stackalloc bool[PartCount];
        Span<float> now = stackalloc float[PartCount];
        var strays = 0;
        float confidence = 0;
        var parts = 0;
        for (var p = 0; p < PartCount; p++)
        {
            if (!seen[p]) continue;
            var sample = -ys[p];
            if (rawCount[p] == 0 || time - lastSeen[p] > StaleSeconds)
            {
                raw0[p] = raw1[p] = level[p] = ground[p] = sample;
                rawCount[p] = 1;
                // A part first seen in the air has no ground yet.
                fresh[p] = !grounded;
                lowKept[p] = false;
                standing[p] = false;
            }
            else if (lastSeen[p] < previousTime)
            {
                // Back after missed frames: its last sample is too old to stand between the neighbours, so the
                // part starts over from this one and is measured again from the next frame.
                raw0[p] = raw1[p] = level[p] = sample;
                lastSeen[p] = time;
                if (grounded) ground[p] += (level[p] - ground[p]) * Rate(dt, GroundSeconds);
                continue;
            }
            else
            {
                var middle = raw1[p];
                var cleaned = middle;
                if (rawCount[p] >= 2)
                {
                    var median = Median(raw0[p], middle, sample);
                    // A repeated frame says nothing of the noise: its exact copy would read as none.
                    if (middle != raw0[p] && middle != sample) stray[strays++] = MathF.Abs(middle - median);
                    // A sample far out on the same side of both neighbours is a wild frame; a short real turn (a
                    // landing in quick hopping) is kept.
                    var limit = SpikeLimit * size;
                    if ((middle > raw0[p] + limit && middle > sample + limit) || (middle < raw0[p] - limit && middle < sample - limit))
                        cleaned = 0.5f * (raw0[p] + sample);
                }
                raw0[p] = raw1[p];
                raw1[p] = sample;
                rawCount[p] = 2;
                level[p] += (cleaned - level[p]) * Rate(dt, SmoothingSeconds);
            }
            lastSeen[p] = time;
            if (settling) ground[p] = level[p] < ground[p] ? level[p] : ground[p] + (level[p] - ground[p]) * Rate(dt, SettlingSeconds);
            else if (grounded) ground[p] += (level[p] - ground[p]) * Rate(dt, GroundSeconds);
            if (grounded) fresh[p] = false;
            if (fresh[p]) continue;
            measured[p] = true;
            now[p] = level[p] - ground[p];
            confidence += conf[p];
            parts++;
        }

        // A part missing for a moment (or just back) stands in with its last rise, moved as the parts measured
        // in both frames moved, so that a part coming or going does not make the rise jump.
        Span<float> changes = stackalloc float[PartCount];
        var changed = 0;
        for (var p = 0; p < PartCount; p++)
            if (measured[p] && wasMeasured[p]) changes[changed++] = now[p] - partRise[p];
        // On the ground a stand-in follows the least change, so that a part gone for a moment does not make a take-off.
        var change = changed == 0 ? 0 : airborne ? Middle(changes[..changed]) : Least(changes[..changed]);
        var rise = float.PositiveInfinity;
        for (var p = 0; p < PartCount; p++)
        {
            if (measured[p])
            {
                partRise[p] = now[p];
                measuredAt[p] = time;
                standing[p] = true;
            }
            else if (standing[p] && time - measuredAt[p] <= StandInSeconds) partRise[p] += change;
            else standing[p] = false;
            wasMeasured[p] = measured[p];
            if (standing[p]) rise = MathF.Min(rise, partRise[p]);
        }
        previousTime = time;
        Rise = float.IsFinite(rise) ? rise : 0;
        // Head and shoulders move as one in a jump; raised arms and shrugs lift the shoulders far more than the head.
        Together = 0;
        if (Rise > 0)
        {
            var head = standing[Head] ? partRise[Head] : Rise;
            var shoulders = standing[Shoulders] ? partRise[Shoulders] : Rise;
            var most = MathF.Max(head, shoulders);
            Together = most > 0 ? MathF.Min(head, shoulders) / most : 0;
        }
        Confidence = parts > 0 ? confidence / parts : 0;
        // Noise: how far the parts' samples stray from the median of their neighbours (nothing on a smooth
        // movement, a jump's curve included), as a median over the parts and over the last second.
        if (strays > 0)
        {
            bends[bendNext] = Middle(stray[..strays]);
            bendNext = (bendNext + 1) % NoiseFrames;
            if (bendCount < NoiseFrames) bendCount++;
            Span<float> sorted = stackalloc float[NoiseFrames];
            bends.AsSpan(0, bendCount).CopyTo(sorted);
            sorted = sorted[..bendCount];
            sorted.Sort();
            Noise = StrayToNoise * sorted[bendCount / 2];
        }
        return true;
    }

    /// <summary>Remembers every part's ground level as it is now, the last low point before a possible take-off.</summary>
    public void MarkLow()
    {
        for (var p = 0; p < PartCount; p++)
        {
            groundAtLow[p] = ground[p];
            lowKept[p] = rawCount[p] > 0 && !fresh[p];
        }
    }

    /// <summary>Puts the ground levels back to where they were at <see cref="MarkLow"/>: the frames since were the start of a take-off, not ground.</summary>
    public void ForgetSinceLow()
    {
        for (var p = 0; p < PartCount; p++)
            if (lowKept[p] && rawCount[p] > 0) ground[p] = groundAtLow[p];
    }

    /// <summary>Forgets every part's levels (a gap in the frames); the noise level is kept.</summary>
    public void Restart()
    {
        Array.Clear(rawCount);
        Array.Clear(lowKept);
        Array.Clear(standing);
        Array.Clear(wasMeasured);
        previousTime = double.NegativeInfinity;
        Rise = 0;
    }

    /// <summary>Forgets everything.</summary>
    public void Reset()
    {
        Restart();
        Noise = 0;
        feetInUse = false;
        bendCount = bendNext = 0;
        Confidence = 0;
        Array.Clear(seen);
    }

    // The head's centre (between head top and bottom), else the nose.
    private static bool HeadLevel(ReadOnlySpan<float> points, out float y, out float confidence)
    {
        bool top = BridgeLayout.IsSeen(points, BridgeLayout.HeadTop), bottom = BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom);
        if (top && bottom)
        {
            y = 0.5f * (points[3 * BridgeLayout.HeadTop + 1] + points[3 * BridgeLayout.HeadBottom + 1]);
            confidence = 0.5f * (points[3 * BridgeLayout.HeadTop + 2] + points[3 * BridgeLayout.HeadBottom + 2]);
            return true;
        }
        var k = top ? BridgeLayout.HeadTop : bottom ? BridgeLayout.HeadBottom : BridgeLayout.Nose;
        y = points[3 * k + 1];
        confidence = points[3 * k + 2];
        return BridgeLayout.IsSeen(points, k);
    }

    // The mean of a left and right point; with <paramref name="both"/> only when both are seen.
    private static bool Pair(ReadOnlySpan<float> points, int left, int right, bool both, out float y, out float confidence)
    {
        bool l = BridgeLayout.IsSeen(points, left), r = BridgeLayout.IsSeen(points, right);
        y = confidence = 0;
        if (l && r)
        {
            y = 0.5f * (points[3 * left + 1] + points[3 * right + 1]);
            confidence = 0.5f * (points[3 * left + 2] + points[3 * right + 2]);
            return true;
        }
        if (both || !(l || r)) return false;
        var k = l ? left : right;
        y = points[3 * k + 1];
        confidence = points[3 * k + 2];
        return true;
    }

    private static float Middle(Span<float> values)
    {
        values.Sort();
        var n = values.Length;
        return n % 2 == 1 ? values[n / 2] : 0.5f * (values[n / 2 - 1] + values[n / 2]);
    }

    private static float Least(Span<float> values)
    {
        var least = values[0];
        for (var i = 1; i < values.Length; i++) least = MathF.Min(least, values[i]);
        return least;
    }

    private static float Rate(double dt, double seconds) => (float)(1 - Math.Exp(-dt / seconds));

    private static float Median(float a, float b, float c) => MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
}
