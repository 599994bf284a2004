namespace Zumvo.Detector.Analysis;

/// <summary>
/// One frame of the pose model's 17 COCO key points, in upright-picture pixels (origin top-left), each with its
/// confidence. "Left" and "right" are the person's own sides. Reused from frame to frame; nothing is allocated
/// after construction.
/// </summary>
public sealed class CocoPose
{
    /// <summary>Number of COCO key points.</summary>
    public const int PointCount = 17;

    /// <summary>Confidence above which a point counts as seen.</summary>
    public const float SeenConfidence = 0.15f;

    /// <summary>COCO index of the nose.</summary>
    public const int Nose = 0;
    /// <summary>COCO index of the left eye.</summary>
    public const int LeftEye = 1;
    /// <summary>COCO index of the right eye.</summary>
    public const int RightEye = 2;
    /// <summary>COCO index of the left ear.</summary>
    public const int LeftEar = 3;
    /// <summary>COCO index of the right ear.</summary>
    public const int RightEar = 4;
    /// <summary>COCO index of the left shoulder.</summary>
    public const int LeftShoulder = 5;
    /// <summary>COCO index of the right shoulder.</summary>
    public const int RightShoulder = 6;
    /// <summary>COCO index of the left elbow.</summary>
    public const int LeftElbow = 7;
    /// <summary>COCO index of the right elbow.</summary>
    public const int RightElbow = 8;
    /// <summary>COCO index of the left wrist.</summary>
    public const int LeftWrist = 9;
    /// <summary>COCO index of the right wrist.</summary>
    public const int RightWrist = 10;
    /// <summary>COCO index of the left hip.</summary>
    public const int LeftHip = 11;
    /// <summary>COCO index of the right hip.</summary>
    public const int RightHip = 12;
    /// <summary>COCO index of the left knee.</summary>
    public const int LeftKnee = 13;
    /// <summary>COCO index of the right knee.</summary>
    public const int RightKnee = 14;
    /// <summary>COCO index of the left ankle.</summary>
    public const int LeftAnkle = 15;
    /// <summary>COCO index of the right ankle.</summary>
    public const int RightAnkle = 16;

    private readonly float[] values = new float[3 * PointCount];

    /// <summary>The points as x, y, confidence triples in COCO order.</summary>
    public Span<float> Values => values;

    /// <summary>Sets point <paramref name="index"/>.</summary>
    public void Set(int index, float x, float y, float confidence)
    {
        values[3 * index] = x;
        values[3 * index + 1] = y;
        values[3 * index + 2] = confidence;
    }

    /// <summary>Sets every confidence to 0 (nobody seen).</summary>
    public void Clear() => Array.Clear(values);

    /// <summary>Horizontal position of point <paramref name="index"/> in pixels.</summary>
    public float X(int index) => values[3 * index];

    /// <summary>Vertical position of point <paramref name="index"/> in pixels.</summary>
    public float Y(int index) => values[3 * index + 1];

    /// <summary>Confidence of point <paramref name="index"/>.</summary>
    public float Confidence(int index) => values[3 * index + 2];

    /// <summary>Whether point <paramref name="index"/> is seen (confidence above <see cref="SeenConfidence"/>, finite position).</summary>
    public bool IsSeen(int index) =>
        values[3 * index + 2] > SeenConfidence && float.IsFinite(values[3 * index]) && float.IsFinite(values[3 * index + 1]);
}
