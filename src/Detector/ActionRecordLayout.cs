namespace Zumvo.Detector;

/// <summary>Byte offsets and sizes of the raw records the detector fills. All fields are 32-bit little-endian.</summary>
public static class ActionRecordLayout
{
    public const int PointCount = 17;
    public const int PointFloats = PointCount * 3;
    public const int PointBytes = PointFloats * sizeof(float);

    // Location flags, as a nested block of six int32.
    public const int LocationPhoneUp = 0;
    public const int LocationPhoneDown = 4;
    public const int LocationBodyLeft = 8;
    public const int LocationBodyRight = 12;
    public const int LocationBodyFar = 16;
    public const int LocationBodyClose = 20;
    public const int LocationSize = 24;

    // Jump-rope record.
    public const int SkipDetectState = 0;
    public const int SkipCountState = 4;
    public const int SkipSlowState = 8;
    public const int SkipSpeed = 12;
    public const int SkipLocationFit = 16;
    public const int SkipLocationState = 20;
    public const int SkipSize = SkipLocationState + LocationSize;

    // Squat record.
    public const int SquatKpDist = 0;
    public const int SquatCountState = 4;
    public const int SquatDetectResult = 8;
    public const int SquatMaxDist = 12;
    public const int SquatKeepTime = 16;
    public const int SquatLocationFit = 20;
    public const int SquatLocationState = 24;
    public const int SquatSize = SquatLocationState + LocationSize;
}
