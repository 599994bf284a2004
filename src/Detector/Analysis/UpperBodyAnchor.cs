namespace Zumvo.Detector.Analysis;

/// <summary>
/// A steady vertical reference for the head and shoulders: the head (centre of its box) and each shoulder vote for
/// the level after removing their learnt offsets, and the median vote wins, so that a point coming or going does not move the
/// level. Also gives the body's centre and a size (torso length, else derived from shoulder span or head height).
/// </summary>
internal sealed class UpperBodyAnchor
{
    private const int VoteCount = 3;
    private const float OffsetRate = 0.05f;
    private const float ShoulderSpanToTorso = 1.3f;
    private const float HeadHeightToTorso = 2.2f;

    private readonly float[] offsets = new float[VoteCount];
    private readonly bool[] learnt = new bool[VoteCount];

    /// <summary>Vertical level in pixels (the median vote).</summary>
    public float Y { get; private set; }

    /// <summary>Horizontal centre in pixels.</summary>
    public float X { get; private set; }

    /// <summary>Body size of this frame in pixels; 0 when none could be measured.</summary>
    public float Size { get; private set; }

    /// <summary>Measures one frame; false when no member is seen.</summary>
    public bool Update(ReadOnlySpan<float> points)
    {
        Span<float> votes = stackalloc float[VoteCount];
        Span<bool> has = stackalloc bool[VoteCount];
        bool top = BridgeLayout.IsSeen(points, BridgeLayout.HeadTop), bottom = BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom);
        // The head votes with its centre, which moves little when its box is sized wrongly in a frame.
        if (top || bottom)
        {
            has[0] = true;
            votes[0] = top && bottom ? 0.5f * (points[3 * BridgeLayout.HeadTop + 1] + points[3 * BridgeLayout.HeadBottom + 1]) : points[3 * (top ? BridgeLayout.HeadTop : BridgeLayout.HeadBottom) + 1];
        }
        has[1] = BridgeLayout.IsSeen(points, BridgeLayout.LeftShoulder);
        votes[1] = points[3 * BridgeLayout.LeftShoulder + 1];
        has[2] = BridgeLayout.IsSeen(points, BridgeLayout.RightShoulder);
        votes[2] = points[3 * BridgeLayout.RightShoulder + 1];

        float plain = 0;
        int seen = 0, known = 0;
        Span<float> corrected = stackalloc float[VoteCount];
        for (var i = 0; i < VoteCount; i++)
        {
            if (!has[i]) continue;
            plain += votes[i];
            seen++;
            if (!learnt[i]) continue;
            corrected[known++] = votes[i] - offsets[i];
        }
        if (seen == 0) return false;
        var level = known > 0 ? Middle(corrected[..known]) : plain / seen;
        for (var i = 0; i < VoteCount; i++)
        {
            if (!has[i]) continue;
            var offset = votes[i] - level;
            if (!learnt[i] && (known > 0 || seen == VoteCount))
            {
                offsets[i] = offset;
                learnt[i] = true;
            }
            else if (learnt[i] && seen == VoteCount) offsets[i] += (offset - offsets[i]) * OffsetRate;
        }
        Y = level;

        bool ls = BridgeLayout.IsSeen(points, BridgeLayout.LeftShoulder), rs = BridgeLayout.IsSeen(points, BridgeLayout.RightShoulder);
        bool lh = BridgeLayout.IsSeen(points, BridgeLayout.LeftHip), rh = BridgeLayout.IsSeen(points, BridgeLayout.RightHip);
        Span<float> xs = stackalloc float[3];
        var xCount = 0;
        if (ls && rs) xs[xCount++] = 0.5f * (points[3 * BridgeLayout.LeftShoulder] + points[3 * BridgeLayout.RightShoulder]);
        if (BridgeLayout.IsSeen(points, BridgeLayout.HeadTop)) xs[xCount++] = points[3 * BridgeLayout.HeadTop];
        if (BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom)) xs[xCount++] = points[3 * BridgeLayout.HeadBottom];
        X = xCount > 0 ? Middle(xs[..xCount]) : points[3 * (ls ? BridgeLayout.LeftShoulder : BridgeLayout.RightShoulder)];

        if (ls && rs && lh && rh)
        {
            float sy = 0.5f * (points[3 * BridgeLayout.LeftShoulder + 1] + points[3 * BridgeLayout.RightShoulder + 1]);
            float hy = 0.5f * (points[3 * BridgeLayout.LeftHip + 1] + points[3 * BridgeLayout.RightHip + 1]);
            float sx = 0.5f * (points[3 * BridgeLayout.LeftShoulder] + points[3 * BridgeLayout.RightShoulder]);
            float hx = 0.5f * (points[3 * BridgeLayout.LeftHip] + points[3 * BridgeLayout.RightHip]);
            Size = MathF.Sqrt((hy - sy) * (hy - sy) + (hx - sx) * (hx - sx));
        }
        else if (ls && rs) Size = ShoulderSpanToTorso * MathF.Abs(points[3 * BridgeLayout.LeftShoulder] - points[3 * BridgeLayout.RightShoulder]);
        else if (BridgeLayout.IsSeen(points, BridgeLayout.HeadTop) && BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom))
            Size = HeadHeightToTorso * MathF.Abs(points[3 * BridgeLayout.HeadBottom + 1] - points[3 * BridgeLayout.HeadTop + 1]);
        else Size = 0;
        return true;
    }

    // Median of up to four values, so that one wild point does not move the level.
    private static float Middle(Span<float> values)
    {
        values.Sort();
        var n = values.Length;
        return n % 2 == 1 ? values[n / 2] : 0.5f * (values[n / 2 - 1] + values[n / 2]);
    }

    /// <summary>Forgets the learnt offsets.</summary>
    public void Reset()
    {
        Array.Clear(offsets);
        Array.Clear(learnt);
        Y = X = Size = 0;
    }
}
