using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Zumvo.Detector.Analysis;
using Zumvo.Detector.Pose;
using Zumvo.Engine;

namespace Zumvo.Detector;

/// <summary>
/// The managed body-action detector behind the detector's C interface: the same four functions with the
/// same pointer arguments, filling the raw records at the offsets of <see cref="ActionRecordLayout"/>.
/// The model file named at init selects the source of the body: an ONNX pose model (the real body in the
/// camera picture), or the <see cref="SimulatedBody"/> for a descriptor whose first line is
/// "zumvo-simulated-body 1". <see cref="UseSimulatedBody"/> selects the simulated body whatever the file holds.
/// Either source gives each frame's points; presence, where-to-stand, the pace of jumps and the counting of squats
/// are read from them alike. Jumps and squat depth come from the analysis of the points, or from the simulated
/// body as it is told. Frame times come from the clock given at construction. Results are in <see cref="DetectorResult"/>.
/// Not thread-safe: call from one thread.
/// </summary>
public sealed unsafe class ActionDetector : IDisposable
{
    /// <summary>First line of a model descriptor that selects the simulated body.</summary>
    public const string SimulatedBodyDescriptor = "zumvo-simulated-body 1";

    private const int DescriptorProbeBytes = 256;

    private readonly IRealClock clock;
    private readonly float[] points = new float[ActionRecordLayout.PointFloats];
    private readonly float[] lastPoints = new float[ActionRecordLayout.PointFloats];
    private readonly PresenceTracker presence = new();
    private readonly StandAdvisor advisor = new();
    private readonly JumpPace pace = new();
    private readonly SquatRepetitions squats = new();
    private readonly SquatCertainty squatCertainty = new();
    private readonly KeyPointMotion keyPoints = new();
    private ModelBody? model;
    private IBodySource source;
    private bool ready;
    private double lastTime = double.NegativeInfinity;

    /// <summary>A detector reading frame times from <paramref name="clock"/> (by default the stopwatch).</summary>
    public ActionDetector(IRealClock? clock = null)
    {
        this.clock = clock ?? new StopwatchClock();
        source = SimulatedBody;
    }

    /// <summary>The body reported while the simulated body is selected; the keyboard controls drive it.</summary>
    public SimulatedBody SimulatedBody { get; } = new();

    /// <summary>When set, init selects the simulated body without reading the model file (no camera to look at).</summary>
    public bool UseSimulatedBody { get; set; }

    /// <summary>True after a successful init, until an init fails.</summary>
    public bool IsInitialised => ready;

    /// <summary>True while the pose model is the source of the body.</summary>
    public bool UsesPoseModel => ready && model is not null;

    /// <summary>Seconds the pose model took to load and warm up at the last init; 0 without one.</summary>
    public double ModelStartSeconds { get; private set; }

    /// <summary>The 17 points (x, y, confidence) of the last successful detection, in upright-picture pixels.</summary>
    public ReadOnlySpan<float> LastPoints => lastPoints;

    /// <summary>Successful detections so far (a new one changes <see cref="LastPoints"/>).</summary>
    public long Detections { get; private set; }

    /// <summary>
    /// How sure the detector is of the jump or squat counted by the last successful detection, 0..1 (from the key
    /// points' confidences and how clean the movement was); 0 when that detection counted nothing.
    /// </summary>
    public float LastEventConfidence { get; private set; }

    /// <summary>Width of the upright picture of the last successful detection.</summary>
    public int LastPictureWidth { get; private set; }

    /// <summary>Height of the upright picture of the last successful detection.</summary>
    public int LastPictureHeight { get; private set; }

    /// <summary>
    /// Reads the model file at the NUL-terminated UTF-8 <paramref name="filePath"/>; <paramref name="type"/> must be 1.
    /// May be called again at any time: each call drops the model loaded before and re-reads the file, and a failed
    /// call leaves detections failing.
    /// </summary>
    public int jr_st_action_init(byte* filePath, int type)
    {
        ready = false;
        model?.Dispose();
        model = null;
        source = SimulatedBody;
        ModelStartSeconds = 0;
        lastTime = double.NegativeInfinity;
        presence.Reset();
        pace.Reset();
        squats.Reset();
        squatCertainty.Reset();
        keyPoints.Reset();
        LastEventConfidence = 0;
        if (filePath is null || type != 1)
        {
            Log.Error($"detector init: invalid arguments (type {type})");
            return DetectorResult.InvalidArgument;
        }
        var path = Marshal.PtrToStringUTF8((nint)filePath) ?? "";
        if (UseSimulatedBody)
        {
            ready = true;
            Log.Info($"detector init: simulated body (model file {path} not read)");
            return DetectorResult.Ok;
        }
        string firstLine;
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"detector init: model file not found: {path}");
                return DetectorResult.ModelNotFound;
            }
            firstLine = ReadFirstLine(path);
            var words = firstLine.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (string.Join(' ', words) == SimulatedBodyDescriptor)
            {
                ready = true;
                Log.Info($"detector init: simulated body from {path}");
                return DetectorResult.Ok;
            }
            var bytes = File.ReadAllBytes(path);
            model = new ModelBody(PoseModel.Load(bytes), clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"detector init: model file unreadable: {path}: {e.Message}");
            return DetectorResult.ModelNotFound;
        }
        catch (InvalidDataException e)
        {
            Log.Error($"detector init: model file not recognised: {path}: {e.Message}");
            return DetectorResult.ModelUnrecognised;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Error($"detector init: the inference runtime cannot be loaded: {e.Message}");
            return DetectorResult.InternalError;
        }
        ModelStartSeconds = model.StartSeconds;
        source = model;
        ready = true;
        Log.Info($"detector init: pose model from {path} (ready in {ModelStartSeconds:0.00} s)");
        return DetectorResult.Ok;
    }

    /// <summary>One jump-rope detection: fills the 44-byte skip record and the 17 points.</summary>
    public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
    {
        var check = Check(image, width, height, stride, image_rotate_type, outResult, outBodyPointInfo);
        if (check != DetectorResult.Ok) return check;
        try
        {
            var r = (byte*)outResult;
            var time = See(new CameraFrame(image, width, height, stride, image_rotate_type), outBodyPointInfo);
            var present = presence.Update(points, time);
            var counted = Motion.Jump(points, time);
            if (!present) counted = 0;
            var speed = pace.Update(present, counted == 1, time);
            LastEventConfidence = counted == 1 ? Math.Clamp(Motion.JumpConfidence, 0f, 1f) : 0f;
            Put(r, ActionRecordLayout.SkipDetectState, present ? 1 : 0);
            Put(r, ActionRecordLayout.SkipCountState, counted);
            Put(r, ActionRecordLayout.SkipSlowState, pace.SlowState);
            Put(r, ActionRecordLayout.SkipSpeed, speed);
            PutAdvice(r + ActionRecordLayout.SkipLocationState, r + ActionRecordLayout.SkipLocationFit);
            return DetectorResult.Ok;
        }
        catch (Exception e)
        {
            return Fault(e);
        }
    }

    /// <summary>One squat detection: fills the 48-byte squat record and the 17 points.</summary>
    public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
    {
        var check = Check(image, width, height, stride, image_rotate_type, outResult, outBodyPointInfo);
        if (check != DetectorResult.Ok) return check;
        try
        {
            var r = (byte*)outResult;
            var time = See(new CameraFrame(image, width, height, stride, image_rotate_type), outBodyPointInfo);
            var present = presence.Update(points, time);
            var depth = Motion.SquatDepth(points, time);
            // A squat cut short by leaving the picture is not counted.
            if (!present)
            {
                depth = 0;
                squats.Reset();
                squatCertainty.Reset();
            }
            var counted = present ? squats.Update(depth, time) : 0;
            LastEventConfidence = present ? squatCertainty.Update(points, depth, counted) : 0f;
            Put(r, ActionRecordLayout.SquatKpDist, depth);
            Put(r, ActionRecordLayout.SquatCountState, counted);
            Put(r, ActionRecordLayout.SquatDetectResult, present ? 1 : 0);
            Put(r, ActionRecordLayout.SquatMaxDist, present ? squats.Deepest : 0);
            Put(r, ActionRecordLayout.SquatKeepTime, present ? (float)squats.HeldSeconds : 0f);
            PutAdvice(r + ActionRecordLayout.SquatLocationState, r + ActionRecordLayout.SquatLocationFit);
            return DetectorResult.Ok;
        }
        catch (Exception e)
        {
            return Fault(e);
        }
    }

    /// <summary>One body-points detection: fills the 17 points and sets <paramref name="outBodyIsExist"/> to 1 when a body is present, else 0.</summary>
    public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist)
    {
        var check = Check(image, width, height, stride, image_rotate_type, outBodyIsExist, outBodyPointInfo);
        if (check != DetectorResult.Ok) return check;
        try
        {
            var time = See(new CameraFrame(image, width, height, stride, image_rotate_type), outBodyPointInfo);
            LastEventConfidence = 0;
            Unsafe.WriteUnaligned(outBodyIsExist, presence.Update(points, time) ? 1 : 0);
            return DetectorResult.Ok;
        }
        catch (Exception e)
        {
            return Fault(e);
        }
    }

    /// <summary>Frees the pose model; later detections return <see cref="DetectorResult.NotInitialised"/>.</summary>
    public void Dispose()
    {
        ready = false;
        model?.Dispose();
        model = null;
        source = SimulatedBody;
    }

    // The source's own jumps and depth, else those read from its points.
    private IBodyMotion Motion => source.Motion ?? keyPoints;

    // Has the source write the frame's points, hands them out and returns the frame's time (increasing).
    private double See(in CameraFrame frame, float* outPoints)
    {
        var (width, height) = source.See(frame, points);
        points.CopyTo(new Span<float>(outPoints, ActionRecordLayout.PointFloats));
        points.CopyTo(lastPoints);
        Detections++;
        LastPictureWidth = width;
        LastPictureHeight = height;
        var now = clock.Now;
        lastTime = now > lastTime ? now : lastTime + 1e-6;
        return lastTime;
    }

    private void PutAdvice(byte* block, byte* fit)
    {
        var any = advisor.Update(points, LastPictureWidth, LastPictureHeight);
        Put(block, ActionRecordLayout.LocationPhoneUp, advisor.PhoneUp ? 1 : 0);
        Put(block, ActionRecordLayout.LocationPhoneDown, advisor.PhoneDown ? 1 : 0);
        Put(block, ActionRecordLayout.LocationBodyLeft, advisor.BodyLeft ? 1 : 0);
        Put(block, ActionRecordLayout.LocationBodyRight, advisor.BodyRight ? 1 : 0);
        Put(block, ActionRecordLayout.LocationBodyFar, advisor.BodyFar ? 1 : 0);
        Put(block, ActionRecordLayout.LocationBodyClose, advisor.BodyClose ? 1 : 0);
        Put(fit, 0, any ? 1 : 0);
    }

    private int Check(byte* image, int width, int height, int stride, int rotation, void* outResult, float* outPoints)
    {
        if (!ready) return DetectorResult.NotInitialised;
        if (image is null || outResult is null || outPoints is null) return DetectorResult.InvalidArgument;
        if (width <= 0 || height <= 0 || stride < (long)width * 4 || rotation is < 0 or > 3) return DetectorResult.InvalidArgument;
        return DetectorResult.Ok;
    }

    private static void Put(byte* record, int offset, int value) => Unsafe.WriteUnaligned(record + offset, value);

    private static void Put(byte* record, int offset, float value) => Unsafe.WriteUnaligned(record + offset, value);

    private static int Fault(Exception e)
    {
        Log.Error($"detector fault: {e}");
        return DetectorResult.InternalError;
    }

    private static string ReadFirstLine(string path)
    {
        Span<byte> head = stackalloc byte[DescriptorProbeBytes];
        int read;
        using (var stream = File.OpenRead(path)) read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var text = Encoding.UTF8.GetString(head[..read]).TrimStart('\uFEFF');
        var end = text.IndexOfAny(['\r', '\n']);
        return end >= 0 ? text[..end] : text;
    }
}
