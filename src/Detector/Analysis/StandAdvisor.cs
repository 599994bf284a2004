namespace Zumvo.Detector.Analysis;

/// <summary>
/// Where-to-stand hints (the six flags of a location record) from the box around the seen bridge points in an
/// upright picture. Too close: the body fills nearly the whole height, or it is cut at both the top and the bottom.
/// Too far: the body spans little of the height. Left or right (in the user's own sides): the box touches a side edge or its centre lies far
/// off the middle. Camera tilted: the head is cut at the top (tilt backwards), or the feet lie far below the
/// picture (tilt forwards). Stateless between calls.
/// </summary>
public sealed class StandAdvisor
{
    /// <summary>Band along each edge, as a fraction of the picture's side, in which a point counts as cut.</summary>
    public const float EdgeMargin = 0.02f;

    /// <summary>Box height, as a fraction of the picture height, above which the user stands too close.</summary>
    public const float TooTall = 0.95f;

    /// <summary>Box height, as a fraction of the picture height, below which a whole body stands too far.</summary>
    public const float TooShort = 0.45f;

    /// <summary>Distance of the box centre from the middle, as a fraction of the picture width, beyond which the user should move sideways.</summary>
    public const float OffCentre = 0.25f;

    /// <summary>Estimated feet below the bottom edge, as a fraction of the picture height, that asks to tilt forwards.</summary>
    public const float FeetBelow = 0.08f;

    // Shoulders to ankles is about 2.4 torso lengths (shoulders to hips).
    private const float ShouldersToFeetInTorsos = 2.4f;

    /// <summary>phone_up: tilt the phone backwards (the head is cut at the top).</summary>
    public bool PhoneUp { get; private set; }

    /// <summary>phone_down: tilt the phone forwards (the feet lie far below the picture).</summary>
    public bool PhoneDown { get; private set; }

    /// <summary>body_left: stand further to the user's own left (the left of the mirrored picture they watch): the body is on the camera picture's left.</summary>
    public bool BodyLeft { get; private set; }

    /// <summary>body_right: stand further to the user's own right: the body is on the camera picture's right.</summary>
    public bool BodyRight { get; private set; }

    /// <summary>body_far: stand further away (too close).</summary>
    public bool BodyFar { get; private set; }

    /// <summary>body_close: come closer (too far).</summary>
    public bool BodyClose { get; private set; }

    /// <summary>Whether any flag is set (the record's location_fit).</summary>
    public bool Fit => PhoneUp || PhoneDown || BodyLeft || BodyRight || BodyFar || BodyClose;

    /// <summary>
    /// Sets the flags from one frame of bridge points in a picture of <paramref name="width"/> × <paramref name="height"/>
    /// pixels and returns <see cref="Fit"/>. With no point seen, or a picture without area, every flag is cleared.
    /// </summary>
    public bool Update(ReadOnlySpan<float> points, int width, int height)
    {
        if (points.Length < BridgeLayout.ValueCount) throw new ArgumentException("needs 51 values", nameof(points));
        PhoneUp = PhoneDown = BodyLeft = BodyRight = BodyFar = BodyClose = false;
        if (width <= 0 || height <= 0) return false;
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (var k = 0; k < BridgeLayout.PointCount; k++)
        {
            if (!BridgeLayout.IsSeen(points, k)) continue;
            float x = points[3 * k], y = points[3 * k + 1];
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        if (!(left <= right)) return false;

        bool head = BridgeLayout.IsSeen(points, BridgeLayout.HeadTop);
        bool shoulders = BridgeLayout.IsSeen(points, BridgeLayout.LeftShoulder) || BridgeLayout.IsSeen(points, BridgeLayout.RightShoulder);
        bool feet = BridgeLayout.IsSeen(points, BridgeLayout.LeftAnkle) || BridgeLayout.IsSeen(points, BridgeLayout.RightAnkle);
        var headCut = head ? points[3 * BridgeLayout.HeadTop + 1] < EdgeMargin * height : shoulders && top < 0.15f * height;
        var feetCut = !feet || bottom > (1 - EdgeMargin) * height;
        var feetFarBelow = feetCut && FeetEstimate(points) > (1 + FeetBelow) * height;

        var tall = bottom - top;
        if (tall > TooTall * height || (headCut && feetCut && top < 0.5f * height)) BodyFar = true;
        else
        {
            PhoneUp = headCut;
            PhoneDown = !headCut && feetFarBelow;
            BodyClose = feet && !feetCut && !headCut && tall < TooShort * height;
        }
        var centre = 0.5f * (left + right);
        // The camera picture is not mirrored: a body on its left stands to the user's own right.
        BodyLeft = left < EdgeMargin * width || centre < (0.5f - OffCentre) * width;
        BodyRight = right > (1 - EdgeMargin) * width || centre > (0.5f + OffCentre) * width;
        if (BodyLeft && BodyRight) BodyLeft = BodyRight = false;
        return Fit;
    }

    /// <summary>Writes the six flags, in record order, as 0 or 1 into <paramref name="flags"/>.</summary>
    public void CopyTo(Span<int> flags)
    {
        if (flags.Length < 6) throw new ArgumentException("needs 6 values", nameof(flags));
        flags[0] = PhoneUp ? 1 : 0;
        flags[1] = PhoneDown ? 1 : 0;
        flags[2] = BodyLeft ? 1 : 0;
        flags[3] = BodyRight ? 1 : 0;
        flags[4] = BodyFar ? 1 : 0;
        flags[5] = BodyClose ? 1 : 0;
    }

    // Where the feet would be, from the seen shoulders and hips; NaN without them.
    private static float FeetEstimate(ReadOnlySpan<float> points)
    {
        var shoulders = MeanY(points, BridgeLayout.LeftShoulder, BridgeLayout.RightShoulder);
        var hips = MeanY(points, BridgeLayout.LeftHip, BridgeLayout.RightHip);
        var torso = hips - shoulders;
        return torso > 0 ? shoulders + ShouldersToFeetInTorsos * torso : float.NaN;
    }

    private static float MeanY(ReadOnlySpan<float> points, int a, int b)
    {
        bool sa = BridgeLayout.IsSeen(points, a), sb = BridgeLayout.IsSeen(points, b);
        if (sa && sb) return 0.5f * (points[3 * a + 1] + points[3 * b + 1]);
        return sa ? points[3 * a + 1] : sb ? points[3 * b + 1] : float.NaN;
    }
}
