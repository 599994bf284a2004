/// <summary>
/// One finished detection: the bridge's code and the records it filled (left as they were when the code is not 0),
/// the frame it was made on and how long the detection took. Instances are reused; copy what is kept.
/// </summary>
public sealed unsafe class DetectionResult
{
    /// <summary>The call that was made.</summary>
    public DetectionKind Kind;

    /// <summary>The bridge's code: 0 on success.</summary>
    public int Code;

    /// <summary>The jump-rope record (a skip detection).</summary>
    public SkipResultData Skip;

    /// <summary>The squat record (a squat detection).</summary>
    public SquatResultData Squat;

    /// <summary>The body record; its point array belongs to the detection step and shows the latest result taken.</summary>
    public FTBodyData Body;

    /// <summary>How sure the detector is of the jump or squat this detection counted, 0..1 (0 when none).</summary>
    public float EventConfidence;

    /// <summary>The frame number handed to the detector.</summary>
    public uint FrameId;

    /// <summary>The camera's frame count of the detected frame.</summary>
    public long CameraFrame;

    /// <summary>Duration of the detection in seconds, for the rate adaptation.</summary>
    public double Seconds;

    /// <summary>
    /// One detection of <paramref name="kind"/> with <paramref name="bridge"/> on an RGBA frame: the code, and on 0
    /// the records (the body's point array is then the bridge's own).
    /// </summary>
    internal unsafe void Detect(STMobile bridge, DetectionKind kind, byte* image, int width, int height, int rotateType, uint frameId)
    {
        Kind = kind;
        FrameId = frameId;
        Code = kind switch
        {
            DetectionKind.Skip => bridge.DetectRopeSkiping(image, width, height, rotateType, frameId, ref Skip, ref Body),
            DetectionKind.Squat => bridge.DetectSquat(image, width, height, rotateType, frameId, ref Squat, ref Body),
            _ => bridge.DetectFruitSlice(image, width, height, rotateType, frameId, ref Body),
        };
        EventConfidence = Code == 0 && kind != DetectionKind.Fruit ? bridge.LastEventConfidence : 0f;
    }

    /// <summary>Copies everything of <paramref name="other"/>, the body points into this result's own array.</summary>
    internal void CopyFrom(DetectionResult other)
    {
        Kind = other.Kind;
        Code = other.Code;
        Skip = other.Skip;
        Squat = other.Squat;
        EventConfidence = other.EventConfidence;
        FrameId = other.FrameId;
        CameraFrame = other.CameraFrame;
        Seconds = other.Seconds;
        Body.detect_state = other.Body.detect_state;
        if (other.Body.arrPoints is not { } points)
        {
            Body.arrPoints = null;
            return;
        }
        if (Body.arrPoints is not { } own || own.Length != points.Length) own = Body.arrPoints = new FTBodyPoint[points.Length];
        points.CopyTo(own, 0);
    }
}
