using System.Runtime.InteropServices;
using Zumvo.Engine;

/// <summary>
/// The app's bridge to the body-action detector: prepares the model files, initialises the detector, owns
/// the native out-buffers and copies each frame's results into the caller's records. One thread at a time: the main
/// thread, or the detection worker while one runs.
/// The buffers are freed by <see cref="Dispose"/> (or by the finalizer if that is forgotten).
/// Once the bridge is unusable (a model file could not be prepared, the detector refused to start, or the
/// bridge was disposed) every call returns <see cref="ResultUnavailable"/> without reaching the library.
/// </summary>
public sealed unsafe class STMobile : IDisposable
{
    /// <summary>Returned instead of calling the library while the bridge is unusable.</summary>
    public const int ResultUnavailable = -1000;

    /// <summary>Returned when a frame given as a span is shorter than width × 4 × height bytes.</summary>
    public const int ResultBadFrame = -1001;

    private const int PointCount = 17;
    private const int PointFloats = PointCount * 3;

    private readonly IJRSTSDK sdk;
    private readonly STMobileModelMgr modelMgr;

    private readonly float[] dstBodyDataArr = new float[PointFloats];
    private float* pBodyData;
    private int* pBodyIsExist;
    private FTBodyData ftBodyData;
    private SquatResultData squatResultData;
    private SquatResultData* pSquatResultData;
    private SkipResultData skipResultData;
    private SkipResultData* pSkipResultData;

    private bool disposed;
    private bool badFrameLogged;

    public STMobile(IJRSTSDK sdk, STMobileModelMgr modelMgr)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(modelMgr);
        this.sdk = sdk;
        this.modelMgr = modelMgr;
        pBodyData = (float*)NativeMemory.AllocZeroed(PointFloats * sizeof(float));
        pBodyIsExist = (int*)NativeMemory.AllocZeroed(sizeof(int));
        pSquatResultData = (SquatResultData*)NativeMemory.AllocZeroed((nuint)sizeof(SquatResultData));
        pSkipResultData = (SkipResultData*)NativeMemory.AllocZeroed((nuint)sizeof(SkipResultData));
        ftBodyData.arrPoints = new FTBodyPoint[PointCount];
    }

    ~STMobile() => FreeBuffers();

    /// <summary>False once detection cannot work with this bridge; <see cref="FailureReason"/> says why.</summary>
    public bool IsUsable => FailureReason is null;

    /// <summary>
    /// How sure the detector is of the jump or squat counted by the last successful skip or squat detection, 0..1;
    /// 0 when it counted none, 1 for a counted event when the detector does not tell.
    /// </summary>
    public float LastEventConfidence { get; private set; }

    /// <summary>Why the bridge is unusable, for a "detection unavailable" notice; none while usable.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>The bridge's own body record (its point array is the one every caller shares).</summary>
    public FTBodyData BodyData => ftBodyData;

    /// <summary>The last successful jump-rope result.</summary>
    public SkipResultData LastSkipResult => skipResultData;

    /// <summary>The last successful squat result.</summary>
    public SquatResultData LastSquatResult => squatResultData;

    /// <summary>
    /// Copies the body model and then the face-track model to the writable folder where missing. True when
    /// both are there afterwards; on a failure the bridge becomes unusable and the rest is not attempted.
    /// </summary>
    public bool InitData()
    {
        if (!IsUsable) return false;
        foreach (var type in (ReadOnlySpan<STMoBileFileType>)[STMoBileFileType.ST_FILE_SMALL_BODY_MODEL, STMoBileFileType.ST_FILE_FACE_TRACK_MODEL])
        {
            if (!modelMgr.EnsureDestFile(type))
            {
                MarkUnusable($"model file unavailable: {STMobileModelMgr.GetFileName(type)}");
                return false;
            }
        }
        return true;
    }

    /// <summary>Initialises the detector with the body model (for all three games). 0 on success.</summary>
    public int InitRopeSkiping() => InitBodyModel();

    /// <summary><see cref="InitRopeSkiping"/>, then the log line "STMobile InitRopeSkiping :" + code.</summary>
    public int InitRopeSkipingAndLog()
    {
        var code = InitRopeSkiping();
        Log.Write(code == 0 ? LogLevel.Info : LogLevel.Error, "STMobile InitRopeSkiping :" + code);
        return code;
    }

    /// <summary>
    /// Calls the detector's init with the destination path of the body model. A non-zero code leaves the
    /// bridge unusable.
    /// </summary>
    public int InitBodyModel()
    {
        if (!IsUsable) return ResultUnavailable;
        var path = Marshal.StringToCoTaskMemUTF8(modelMgr.GetDestFilePath(STMoBileFileType.ST_FILE_SMALL_BODY_MODEL));
        int code;
        try
        {
            code = sdk.jr_st_action_init((byte*)path, 1);
        }
        finally
        {
            Marshal.FreeCoTaskMem(path);
        }
        if (code != 0) MarkUnusable($"detector init failed: {code}");
        return code;
    }

    /// <summary>
    /// One jump-rope detection of an RGBA frame of <paramref name="width"/> × <paramref name="height"/> as the
    /// camera delivers it. On 0 both records hold this frame; on any other code they are left as they were.
    /// </summary>
    public int DetectRopeSkiping(byte* image, int width, int height, int imageRotateType, uint frame_id, ref SkipResultData skipResult, ref FTBodyData bodyData)
    {
        if (!IsUsable) return ResultUnavailable;
        var code = sdk.jr_st_action_detect_skip(image, width, height, width * 4, imageRotateType, frame_id, pSkipResultData, pBodyData);
        ftBodyData.detect_state = 0;
        if (code != 0) return code;
        skipResultData = *pSkipResultData;
        skipResult = skipResultData;
        TakeConfidence(skipResultData.count_state);
        TakeBody(ref bodyData);
        return 0;
    }

    /// <summary>As <see cref="DetectRopeSkiping(byte*, int, int, int, uint, ref SkipResultData, ref FTBodyData)"/>, for the squat game.</summary>
    public int DetectSquat(byte* image, int width, int height, int imageRotateType, uint frame_id, ref SquatResultData squatResult, ref FTBodyData bodyData)
    {
        if (!IsUsable) return ResultUnavailable;
        var code = sdk.jr_st_action_detect_squat(image, width, height, width * 4, imageRotateType, frame_id, pSquatResultData, pBodyData);
        ftBodyData.detect_state = 0;
        if (code != 0) return code;
        squatResultData = *pSquatResultData;
        squatResult = squatResultData;
        TakeConfidence(squatResultData.count_state);
        TakeBody(ref bodyData);
        return 0;
    }

    /// <summary>One body-points detection for the fruit-slice game; the body record's detect_state tells presence.</summary>
    public int DetectFruitSlice(byte* image, int width, int height, int imageRotateType, uint frame_id, ref FTBodyData bodyData)
    {
        if (!IsUsable) return ResultUnavailable;
        *pBodyIsExist = 0;
        var code = sdk.jr_st_action_detect_fruit(image, width, height, width * 4, imageRotateType, frame_id, pBodyData, pBodyIsExist);
        ftBodyData.detect_state = 0;
        if (code != 0) return code;
        TakeBody(ref bodyData);
        return 0;
    }

    /// <summary>Jump-rope detection of a frame held in managed memory (at least width × 4 × height bytes).</summary>
    public int DetectRopeSkiping(ReadOnlySpan<byte> image, int width, int height, int imageRotateType, uint frame_id, ref SkipResultData skipResult, ref FTBodyData bodyData)
    {
        if (!FrameFits(image, width, height)) return ResultBadFrame;
        fixed (byte* p = image) return DetectRopeSkiping(p, width, height, imageRotateType, frame_id, ref skipResult, ref bodyData);
    }

    /// <summary>Squat detection of a frame held in managed memory (at least width × 4 × height bytes).</summary>
    public int DetectSquat(ReadOnlySpan<byte> image, int width, int height, int imageRotateType, uint frame_id, ref SquatResultData squatResult, ref FTBodyData bodyData)
    {
        if (!FrameFits(image, width, height)) return ResultBadFrame;
        fixed (byte* p = image) return DetectSquat(p, width, height, imageRotateType, frame_id, ref squatResult, ref bodyData);
    }

    /// <summary>Body-points detection of a frame held in managed memory (at least width × 4 × height bytes).</summary>
    public int DetectFruitSlice(ReadOnlySpan<byte> image, int width, int height, int imageRotateType, uint frame_id, ref FTBodyData bodyData)
    {
        if (!FrameFits(image, width, height)) return ResultBadFrame;
        fixed (byte* p = image) return DetectFruitSlice(p, width, height, imageRotateType, frame_id, ref bodyData);
    }

    /// <summary>Frees the native buffers; later calls return <see cref="ResultUnavailable"/>. Safe to repeat.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        FailureReason ??= "detection stopped";
        FreeBuffers();
        GC.SuppressFinalize(this);
    }

    private void TakeConfidence(int counted) =>
        LastEventConfidence = counted != 1 ? 0f : sdk is IEventConfidence told ? told.LastEventConfidence : 1f;

    private void TakeBody(ref FTBodyData bodyData)
    {
        ftBodyData.detect_state = *pBodyIsExist;
        new ReadOnlySpan<float>(pBodyData, PointFloats).CopyTo(dstBodyDataArr);
        var points = ftBodyData.arrPoints!;
        for (var k = 0; k < PointCount; k++)
        {
            points[k].x = dstBodyDataArr[3 * k];
            points[k].y = dstBodyDataArr[3 * k + 1];
            points[k].confidence = dstBodyDataArr[3 * k + 2];
        }
        bodyData = ftBodyData;
    }

    private bool FrameFits(ReadOnlySpan<byte> image, int width, int height)
    {
        if (width > 0 && height > 0 && image.Length >= (long)width * 4 * height) return true;
        if (!badFrameLogged)
        {
            badFrameLogged = true;
            Log.Warning($"STMobile frame of {image.Length} bytes does not hold {width} x {height} RGBA pixels");
        }
        return false;
    }

    private void MarkUnusable(string reason)
    {
        FailureReason ??= reason;
        Log.Error("STMobile " + reason);
    }

    private void FreeBuffers()
    {
        NativeMemory.Free(pBodyData);
        NativeMemory.Free(pBodyIsExist);
        NativeMemory.Free(pSquatResultData);
        NativeMemory.Free(pSkipResultData);
        pBodyData = null;
        pBodyIsExist = null;
        pSquatResultData = null;
        pSkipResultData = null;
    }
}
