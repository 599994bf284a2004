using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Zumvo.Engine;

namespace Zumvo.Detector;

/// <summary>
/// The managed body-action detector behind the detector's C interface: the same four functions with the
/// same pointer arguments, filling the raw records at the offsets of <see cref="ActionRecordLayout"/>.
/// The model file named at init selects the source of the body; today that is the <see cref="SimulatedBody"/>,
/// chosen by a descriptor whose first line is "zumvo-simulated-body 1". Results are in <see cref="DetectorResult"/>.
/// Not thread-safe: call from one thread.
/// </summary>
public sealed unsafe class ActionDetector
{
    /// <summary>First line of a model descriptor that selects the simulated body.</summary>
    public const string SimulatedBodyDescriptor = "zumvo-simulated-body 1";

    private const int DescriptorProbeBytes = 256;

    private bool ready;

    /// <summary>The body reported while the simulated body is selected; the keyboard controls drive it.</summary>
    public SimulatedBody SimulatedBody { get; } = new();

    /// <summary>True after a successful init, until an init fails.</summary>
    public bool IsInitialised => ready;

    /// <summary>
    /// Reads the model file at the NUL-terminated UTF-8 <paramref name="filePath"/>; <paramref name="type"/> must be 1.
    /// May be called again at any time: each call re-reads the file, and a failed call leaves detections failing.
    /// </summary>
    public int jr_st_action_init(byte* filePath, int type)
    {
        ready = false;
        if (filePath is null || type != 1)
        {
            Log.Error($"detector init: invalid arguments (type {type})");
            return DetectorResult.InvalidArgument;
        }
        var path = Marshal.PtrToStringUTF8((nint)filePath) ?? "";
        string firstLine;
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"detector init: model file not found: {path}");
                return DetectorResult.ModelNotFound;
            }
            firstLine = ReadFirstLine(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"detector init: model file unreadable: {path}: {e.Message}");
            return DetectorResult.ModelNotFound;
        }
        var words = firstLine.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (string.Join(' ', words) != SimulatedBodyDescriptor)
        {
            Log.Error($"detector init: model file not recognised: {path}");
            return DetectorResult.ModelUnrecognised;
        }
        ready = true;
        Log.Info($"detector init: simulated body from {path}");
        return DetectorResult.Ok;
    }

    /// <summary>One jump-rope detection: fills the 44-byte skip record and the 17 points.</summary>
    public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
    {
        var check = Check(image, width, height, stride, image_rotate_type, outResult, outBodyPointInfo);
        if (check != DetectorResult.Ok) return check;
        try
        {
            var jumped = Sample(width, height, image_rotate_type, outBodyPointInfo, out var points, out var w, out var h);
            var body = SimulatedBody;
            var r = (byte*)outResult;
            var present = body.Present;
            Put(r, ActionRecordLayout.SkipDetectState, present ? 1 : 0);
            Put(r, ActionRecordLayout.SkipCountState, jumped ? 1 : 0);
            var speed = present ? body.JumpsPerMinute : 0f;
            Put(r, ActionRecordLayout.SkipSlowState, speed > 0 && speed < 60 ? 1 : 0);
            Put(r, ActionRecordLayout.SkipSpeed, speed);
            Put(r, ActionRecordLayout.SkipLocationFit, LocationAnalysis.Write(r + ActionRecordLayout.SkipLocationState, points, w, h));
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
            Sample(width, height, image_rotate_type, outBodyPointInfo, out var points, out var w, out var h);
            var body = SimulatedBody;
            var r = (byte*)outResult;
            var present = body.Present;
            Put(r, ActionRecordLayout.SquatKpDist, present ? (int)MathF.Round(body.SquatDepth) : 0);
            Put(r, ActionRecordLayout.SquatCountState, present && body.TakeSquatCount() ? 1 : 0);
            Put(r, ActionRecordLayout.SquatDetectResult, present ? 1 : 0);
            Put(r, ActionRecordLayout.SquatMaxDist, present ? (int)MathF.Round(body.DeepestDepth) : 0);
            Put(r, ActionRecordLayout.SquatKeepTime, present ? body.HoldSeconds : 0f);
            Put(r, ActionRecordLayout.SquatLocationFit, LocationAnalysis.Write(r + ActionRecordLayout.SquatLocationState, points, w, h));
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
            Sample(width, height, image_rotate_type, outBodyPointInfo, out _, out _, out _);
            Unsafe.WriteUnaligned(outBodyIsExist, SimulatedBody.Present ? 1 : 0);
            return DetectorResult.Ok;
        }
        catch (Exception e)
        {
            return Fault(e);
        }
    }

    private int Check(byte* image, int width, int height, int stride, int rotation, void* outResult, float* outPoints)
    {
        if (!ready) return DetectorResult.NotInitialised;
        if (image is null || outResult is null || outPoints is null) return DetectorResult.InvalidArgument;
        if (width <= 0 || height <= 0 || stride < (long)width * 4 || rotation is < 0 or > 3) return DetectorResult.InvalidArgument;
        return DetectorResult.Ok;
    }

    /// <summary>Takes at most one pending jump and writes this frame's points for the upright picture.</summary>
    private bool Sample(int width, int height, int rotation, float* outPoints, out ReadOnlySpan<float> points, out int uprightWidth, out int uprightHeight)
    {
        (uprightWidth, uprightHeight) = (rotation & 1) == 1 ? (height, width) : (width, height);
        var jumped = SimulatedBody.TakeJump();
        var span = new Span<float>(outPoints, ActionRecordLayout.PointFloats);
        SimulatedBody.WritePose(span, uprightWidth, uprightHeight);
        points = span;
        return jumped;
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
