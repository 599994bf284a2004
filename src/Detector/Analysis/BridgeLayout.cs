namespace Zumvo.Detector.Analysis;

/// <summary>
/// The bridge's 17-point layout, 51 floats (x, y, confidence per point) in upright-picture pixels:
/// 0 head top, 1 head bottom, 2 nose, 3 neck, 4/5 elbows, 6/7 wrists, 8/9 shoulders, 10/11 hips, 12/13 knees,
/// 14/15 ankles, 16 pelvis. Even indices from 4 on are the person's left side (the picture's right for a camera
/// facing the user), odd ones the right side, as <see cref="SimulatedBody"/> delivers them.
/// </summary>
public static class BridgeLayout
{
    /// <summary>Number of points in the layout.</summary>
    public const int PointCount = 17;

    /// <summary>Number of floats in the layout.</summary>
    public const int ValueCount = 3 * PointCount;

    /// <summary>Confidence above which a point counts as seen.</summary>
    public const float SeenConfidence = 0.15f;

    /// <summary>Layout index of the head top.</summary>
    public const int HeadTop = 0;
    /// <summary>Layout index of the head bottom.</summary>
    public const int HeadBottom = 1;
    /// <summary>Layout index of the nose.</summary>
    public const int Nose = 2;
    /// <summary>Layout index of the neck.</summary>
    public const int Neck = 3;
    /// <summary>Layout index of the left elbow.</summary>
    public const int LeftElbow = 4;
    /// <summary>Layout index of the right elbow.</summary>
    public const int RightElbow = 5;
    /// <summary>Layout index of the left wrist.</summary>
    public const int LeftWrist = 6;
    /// <summary>Layout index of the right wrist.</summary>
    public const int RightWrist = 7;
    /// <summary>Layout index of the left shoulder.</summary>
    public const int LeftShoulder = 8;
    /// <summary>Layout index of the right shoulder.</summary>
    public const int RightShoulder = 9;
    /// <summary>Layout index of the left hip.</summary>
    public const int LeftHip = 10;
    /// <summary>Layout index of the right hip.</summary>
    public const int RightHip = 11;
    /// <summary>Layout index of the left knee.</summary>
    public const int LeftKnee = 12;
    /// <summary>Layout index of the right knee.</summary>
    public const int RightKnee = 13;
    /// <summary>Layout index of the left ankle.</summary>
    public const int LeftAnkle = 14;
    /// <summary>Layout index of the right ankle.</summary>
    public const int RightAnkle = 15;
    /// <summary>Layout index of the pelvis.</summary>
    public const int Pelvis = 16;

    // Head proportions against the head's width: the eye line lies a little above the middle of the head.
    private const float EarSpanToWidth = 1.1f;
    private const float EyeSpanToWidth = 2.4f;
    private const float ShoulderSpanToWidth = 0.45f;
    private const float EyeLineToTop = 0.62f;
    private const float EyeLineToChin = 0.72f;
    private const float NoseBelowEyes = 0.18f;
    private const float ChinAboveShoulders = 0.15f;
    private const float EstimateConfidence = 0.5f;

    /// <summary>Whether point <paramref name="index"/> of a layout is seen.</summary>
    public static bool IsSeen(ReadOnlySpan<float> points, int index) =>
        points[3 * index + 2] > SeenConfidence && float.IsFinite(points[3 * index]) && float.IsFinite(points[3 * index + 1]);

    /// <summary>
    /// Writes the layout for <paramref name="pose"/> into the first 51 values of <paramref name="points"/>. The head
    /// box (points 0 and 1) is placed from the seen face points and sized by the ears, else the eyes, else the
    /// shoulders; with no face point seen it is estimated above the shoulders at half their confidence. Arms, hips,
    /// knees and ankles are copied with their confidences; neck and pelvis are midpoints carrying the lower
    /// confidence of their two points. Unseen points get confidence 0.
    /// </summary>
    public static void FromCoco(CocoPose pose, Span<float> points)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (points.Length < ValueCount) throw new ArgumentException("needs 51 values", nameof(points));
        points[..ValueCount].Clear();

        Copy(pose, CocoPose.Nose, points, Nose);
        Copy(pose, CocoPose.LeftElbow, points, LeftElbow);
        Copy(pose, CocoPose.RightElbow, points, RightElbow);
        Copy(pose, CocoPose.LeftWrist, points, LeftWrist);
        Copy(pose, CocoPose.RightWrist, points, RightWrist);
        Copy(pose, CocoPose.LeftShoulder, points, LeftShoulder);
        Copy(pose, CocoPose.RightShoulder, points, RightShoulder);
        Copy(pose, CocoPose.LeftHip, points, LeftHip);
        Copy(pose, CocoPose.RightHip, points, RightHip);
        Copy(pose, CocoPose.LeftKnee, points, LeftKnee);
        Copy(pose, CocoPose.RightKnee, points, RightKnee);
        Copy(pose, CocoPose.LeftAnkle, points, LeftAnkle);
        Copy(pose, CocoPose.RightAnkle, points, RightAnkle);
        Middle(pose, CocoPose.LeftShoulder, CocoPose.RightShoulder, points, Neck);
        Middle(pose, CocoPose.LeftHip, CocoPose.RightHip, points, Pelvis);
        Head(pose, points);
    }

    private static void Head(CocoPose pose, Span<float> points)
    {
        bool shoulders = pose.IsSeen(CocoPose.LeftShoulder) && pose.IsSeen(CocoPose.RightShoulder);
        float shoulderY = shoulders ? 0.5f * (pose.Y(CocoPose.LeftShoulder) + pose.Y(CocoPose.RightShoulder)) : float.NaN;
        float shoulderX = shoulders ? 0.5f * (pose.X(CocoPose.LeftShoulder) + pose.X(CocoPose.RightShoulder)) : float.NaN;
        float shoulderSpan = shoulders ? Distance(pose, CocoPose.LeftShoulder, CocoPose.RightShoulder) : 0f;

        float sumX = 0, sumConfidence = 0;
        var seen = 0;
        for (var k = CocoPose.Nose; k <= CocoPose.RightEar; k++)
        {
            if (!pose.IsSeen(k)) continue;
            sumX += pose.X(k);
            sumConfidence += pose.Confidence(k);
            seen++;
        }

        if (seen == 0)
        {
            if (!shoulders || !(shoulderSpan > 0)) return;
            var estimated = EstimateConfidence * MathF.Min(pose.Confidence(CocoPose.LeftShoulder), pose.Confidence(CocoPose.RightShoulder));
            var width = ShoulderSpanToWidth * shoulderSpan;
            var chin = shoulderY - ChinAboveShoulders * shoulderSpan;
            Put(points, HeadBottom, shoulderX, chin, estimated);
            Put(points, HeadTop, shoulderX, chin - (EyeLineToTop + EyeLineToChin) * width, estimated);
            return;
        }

        float headWidth;
        if (pose.IsSeen(CocoPose.LeftEar) && pose.IsSeen(CocoPose.RightEar)) headWidth = EarSpanToWidth * Distance(pose, CocoPose.LeftEar, CocoPose.RightEar);
        else if (pose.IsSeen(CocoPose.LeftEye) && pose.IsSeen(CocoPose.RightEye)) headWidth = EyeSpanToWidth * Distance(pose, CocoPose.LeftEye, CocoPose.RightEye);
        else headWidth = ShoulderSpanToWidth * shoulderSpan;
        if (!(headWidth > 0)) return;

        float eyeLine;
        if (pose.IsSeen(CocoPose.LeftEye) || pose.IsSeen(CocoPose.RightEye)) eyeLine = MeanY(pose, CocoPose.LeftEye, CocoPose.RightEye);
        else if (pose.IsSeen(CocoPose.LeftEar) || pose.IsSeen(CocoPose.RightEar)) eyeLine = MeanY(pose, CocoPose.LeftEar, CocoPose.RightEar);
        else eyeLine = pose.Y(CocoPose.Nose) - NoseBelowEyes * headWidth;

        var x = sumX / seen;
        var confidence = sumConfidence / seen;
        var bottom = eyeLine + EyeLineToChin * headWidth;
        if (shoulders && bottom > shoulderY) bottom = shoulderY;
        Put(points, HeadTop, x, eyeLine - EyeLineToTop * headWidth, confidence);
        Put(points, HeadBottom, x, bottom, confidence);
    }

    private static float MeanY(CocoPose pose, int a, int b)
    {
        bool sa = pose.IsSeen(a), sb = pose.IsSeen(b);
        if (sa && sb) return 0.5f * (pose.Y(a) + pose.Y(b));
        return sa ? pose.Y(a) : pose.Y(b);
    }

    private static float Distance(CocoPose pose, int a, int b)
    {
        float dx = pose.X(a) - pose.X(b), dy = pose.Y(a) - pose.Y(b);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static void Copy(CocoPose pose, int from, Span<float> points, int to)
    {
        if (pose.IsSeen(from)) Put(points, to, pose.X(from), pose.Y(from), pose.Confidence(from));
    }

    private static void Middle(CocoPose pose, int a, int b, Span<float> points, int to)
    {
        if (!pose.IsSeen(a) || !pose.IsSeen(b)) return;
        Put(points, to, 0.5f * (pose.X(a) + pose.X(b)), 0.5f * (pose.Y(a) + pose.Y(b)), MathF.Min(pose.Confidence(a), pose.Confidence(b)));
    }

    private static void Put(Span<float> points, int index, float x, float y, float confidence)
    {
        points[3 * index] = x;
        points[3 * index + 1] = y;
        points[3 * index + 2] = confidence;
    }
}
