using Zumvo.Engine;

/// <summary>
/// The detection side of a camera panel: the detection bridge, the frame buffer (one copy of each new camera frame,
/// which the picture shows too), frame numbers, and the detection rate adapted to the detection time. A step detects
/// only a frame not detected before, and at most <see cref="preferredFixedUpdateFPS"/> times a second of fixed-step
/// time; the world's fixed step itself is never changed. With the world's <see cref="DetectionSettings.OnWorker"/>
/// the detector runs on a <see cref="DetectionWorker"/> and a step takes the newest finished result; otherwise it
/// runs inline in the step.
/// </summary>
public sealed unsafe class DetectionStep : IDisposable
{
    /// <summary>Average detection times (milliseconds) at which the rate changes; see <see cref="StatFrameCostForFPSStrategy"/>.</summary>
    public const float threshold20FPSUp = 20.0f;
    public const float threshold20FPSDown = 25.0f;
    public const float threshold15FPSUp = 30.0f;
    public const float threshold15FPSDown = 35.0f;

    /// <summary>Detections averaged for the rate.</summary>
    public const int frameCostStatSampleCount = 30;

    /// <summary>Largest detection time counted, in milliseconds: one stall must not hold the rate down for long.</summary>
    public const float MaxFrameCostMs = 999f;

    private readonly Component owner;
    private readonly FrameBuffer frame = new();
    private int cursorStatArray;
    private long detectedFrame = -1;
    private double budget;
    private string? unavailable;
    private readonly DetectionResult latest = new();
    private DetectionWorker? worker;
    private bool? useWorker;
    private DetectionStats? stats;

    /// <summary>The detection step of the camera panel <paramref name="owner"/> (its world's detector and folders).</summary>
    public DetectionStep(Component owner) => this.owner = owner;

    private World World => owner.World;

    /// <summary>Current detection rate: 30, 20 or 15 detections a second at most.</summary>
    public int preferredFixedUpdateFPS { get; private set; } = 30;

    /// <summary>The last 30 detection times in milliseconds (0 until written).</summary>
    public float[] frameCostSamples { get; } = new float[frameCostStatSampleCount];

    /// <summary>The detection bridge of the current camera start, or none.</summary>
    public STMobile? Bridge { get; private set; }

    /// <summary>The frame buffer the detector reads and the picture shows.</summary>
    internal FrameBuffer Frame => frame;

    /// <summary>Clockwise rotation of the camera / 90, as the detector takes it.</summary>
    public int imageRotateType { get; private set; }

    /// <summary>Why no detection runs although the camera may play; none while the bridge works.</summary>
    public string? Unavailable => Bridge is { } bridge ? bridge.FailureReason : unavailable;

    /// <summary>Seconds from an arbitrary origin, read around each detection to time it; tests put their own.</summary>
    public Func<double> Stopwatch { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// A new bridge for a camera that delivers <paramref name="width"/> × <paramref name="height"/> frames turned
    /// upright by <paramref name="angle"/>: the model files prepared and the detector initialised (the same
    /// initialisation serves every game), the buffer made at that size. False, with the reason in
    /// <see cref="Unavailable"/>, when the world has no detector.
    /// </summary>
    public bool Start(int width, int height, int angle)
    {
        StopWorker();
        Bridge?.Dispose();
        Bridge = null;
        frame.Create(width, height);
        detectedFrame = -1;
        budget = 0;
        imageRotateType = angle / 90;
        Log.Info("STMobile imageRotateType :" + imageRotateType);
        var sdk = World.GetService<IJRSTSDK>();
        var folders = World.GetService<IAppFolders>();
        if (sdk is null || folders is null)
        {
            unavailable = "no detector configured";
            Log.Warning("detection unavailable: " + unavailable);
            return false;
        }
        unavailable = null;
        var bridge = new STMobile(sdk, new STMobileModelMgr(folders));
        bridge.InitData();
        bridge.InitRopeSkipingAndLog();
        Bridge = bridge;
        return true;
    }

    /// <summary>Raised when the buffer was made anew for a new camera size (the picture is laid out again).</summary>
    public event Action<ICameraSource>? Resized;

    /// <summary>Copies the camera's frame into the buffer when it is new; true when the buffer holds a new frame.</summary>
    public bool TakeFrame(ICameraSource cam)
    {
        var previous = (frame.Width, frame.Height);
        var taken = frame.Take(cam, out var remade);
        if (remade)
        {
            if (previous.Width > 0) Log.Info($"camera size changed from {previous.Width} x {previous.Height} to {frame.Width} x {frame.Height}");
            imageRotateType = cam.RotationAngle / 90;
            Resized?.Invoke(cam);
        }
        return taken;
    }

    /// <summary>
    /// One fixed step of <paramref name="stepSeconds"/>: true when a detection is due now, with the frame to detect
    /// in the buffer (<paramref name="width"/> × <paramref name="height"/>), the bridge ready, and the rate allowing it.
    /// </summary>
    public bool Due(ICameraSource? cam, float stepSeconds, out int width, out int height)
    {
        width = height = 0;
        var interval = 1.0 / preferredFixedUpdateFPS;
        // The budget keeps a step's remainder, so 20 a second also comes out of 30 steps a second.
        budget = Math.Min(budget + stepSeconds, 2 * interval);
        if (cam is not { IsPlaying: true } || Bridge is null) return false;
        TakeFrame(cam);
        if (frame.FrameNumber < 0 || frame.FrameNumber == detectedFrame) return false;
        if (budget < interval - 1e-6) return false;
        budget -= interval;
        detectedFrame = frame.FrameNumber;
        width = frame.Width;
        height = frame.Height;
        return true;
    }

    /// <summary>True while detections run on a worker thread (started by the first detection after a start or a pause).</summary>
    public bool OnWorker => worker is not null;

    /// <summary>
    /// One fixed step of <paramref name="stepSeconds"/> detecting with <paramref name="kind"/>: true with a result not
    /// taken before in <paramref name="result"/> (reused by every step: copy what is kept). Inline, a frame that is
    /// due (<see cref="Due"/>) is detected now; on the worker, the newest finished result is taken and a due frame is
    /// handed over for a later step.
    /// </summary>
    public bool Detect(DetectionKind kind, ICameraSource? cam, float stepSeconds, out DetectionResult result)
    {
        result = latest;
        if (Bridge is { } bridge && worker is null && (useWorker ??= DetectionSettings.Of(World).OnWorker))
        {
            worker = new DetectionWorker(bridge, () => Stopwatch(), Stats);
        }
        if (worker is { } w)
        {
            var took = w.TryTake(latest);
            if (Due(cam, stepSeconds, out var fw, out var fh)) w.Submit(kind, frame.Pixels, fw, fh, imageRotateType, NextFrameID(), frame.FrameNumber);
            return took;
        }
        if (!Due(cam, stepSeconds, out var width, out var height)) return false;
        var start = Stopwatch();
        latest.Detect(Bridge!, kind, (byte*)frame.Address, width, height, imageRotateType, NextFrameID());
        latest.CameraFrame = frame.FrameNumber;
        latest.Seconds = Stopwatch() - start;
        Stats.Record(latest.Seconds);
        return true;
    }

    /// <summary>The worker, for waiting on it; none while detections run inline.</summary>
    internal DetectionWorker? Worker => worker;

    /// <summary>Stops the worker (a detection in flight finishes first); the next detection starts a new one.</summary>
    public void StopWorker()
    {
        worker?.Dispose();
        worker = null;
    }

    private DetectionStats Stats => stats ??= DetectionStats.Of(World);

    /// <summary>The next frame number for the detector.</summary>
    public uint NextFrameID() => DetectionFrames.Of(World).Next();

    /// <summary>Notes the time of a detection that saw a body (seconds, from <see cref="Stopwatch"/>) for the rate.</summary>
    public void Measured(double elapsedSeconds) => StatFrameCostForFPSStrategy(WholeMilliseconds(elapsedSeconds));

    /// <summary>
    /// Stores one detection time (milliseconds) in the window of the last 30 and sets the rate from their average:
    /// up to 20 → 30; up to 25 → 20 when below 30, else 30; up to 30 → 20; up to 35 → 15 when below 16, else 20;
    /// above → 15. The bands 20–25 and 30–35 keep the current side.
    /// </summary>
    public void StatFrameCostForFPSStrategy(float newFrameCost)
    {
        frameCostSamples[cursorStatArray] = newFrameCost;
        cursorStatArray = (cursorStatArray + 1) % frameCostStatSampleCount;
        var sum = 0f;
        for (var i = 0; i < frameCostStatSampleCount; i++) sum += frameCostSamples[i];
        var average = sum / frameCostStatSampleCount;

        int rate;
        if (average <= threshold20FPSUp) rate = 30;
        else if (average <= threshold20FPSDown) rate = preferredFixedUpdateFPS < 30 ? 20 : 30;
        else if (average <= threshold15FPSUp) rate = 20;
        else if (average <= threshold15FPSDown) rate = preferredFixedUpdateFPS < 16 ? 15 : 20;
        else rate = 15;
        if (rate == preferredFixedUpdateFPS) return;
        preferredFixedUpdateFPS = rate;
        Log.Info($"detection rate: {rate} a second");
    }

    /// <summary>Back to 30 detections a second (the panel became inactive).</summary>
    public void ResetRate() => preferredFixedUpdateFPS = 30;

    /// <summary>Whole milliseconds of a detection time, at most <see cref="MaxFrameCostMs"/>.</summary>
    public static float WholeMilliseconds(double seconds) =>
        (float)Math.Clamp(Math.Floor(seconds * 1000), 0, MaxFrameCostMs);

    public void Dispose()
    {
        StopWorker();
        Bridge?.Dispose();
        Bridge = null;
    }
}
