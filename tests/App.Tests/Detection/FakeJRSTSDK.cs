/*
 * Plays the native detector for the bridge tests, synchronously and with scripted answers. Each
 * detect call goes through Next, which logs the arguments, takes one Frame from the queue and
 * fills the point buffer; the caller then writes its own result record and returns the frame's
 * code. The queue is shared by the three detect functions, so frames must be queued in the order
 * of the calls, whichever function they are meant for.
 */
namespace Zumvo.Tests.Detection;

/// <summary>A detector that answers each call with the next queued frame and records what it was given.</summary>
internal sealed unsafe class FakeJRSTSDK : IJRSTSDK
{
    /// <summary>A queued answer; a null <c>BodyIsExist</c> leaves the presence cell untouched.</summary>
    public sealed record Frame(int Code = 0, SkipResultData Skip = default, SquatResultData Squat = default, float PointBase = 0, int? BodyIsExist = 0);

    public readonly record struct Call(string Function, int Width, int Height, int Stride, int Rotation, uint FrameId);

    public Queue<Frame> Frames { get; } = new();

    public List<Call> Calls { get; } = [];

    public List<string?> InitPaths { get; } = [];

    /// <summary>
    /// Returned by each init call until changed; the default 0 is success.
    /// </summary>
    public int InitCode { get; set; }

    public int jr_st_action_init(byte* filePath, int type)
    {
        // The path arrives as a zero-terminated UTF-8 pointer and is copied to a string at once,
        // so the list does not depend on the caller's buffer. A null pointer is recorded as null.
        InitPaths.Add(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)filePath));
        return InitCode;
    }

    public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
    {
        // The result record is written even when the code reports a failure, so a test can check
        // that the bridge does not pass such data on.
        var f = Next("skip", width, height, stride, image_rotate_type, frame_id, outBodyPointInfo);
        *(SkipResultData*)outResult = f.Skip;
        return f.Code;
    }

    public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo)
    {
        var f = Next("squat", width, height, stride, image_rotate_type, frame_id, outBodyPointInfo);
        *(SquatResultData*)outResult = f.Squat;
        return f.Code;
    }

    public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist)
    {
        var f = Next("fruit", width, height, stride, image_rotate_type, frame_id, outBodyPointInfo);
        // Skip and squat have no such cell in their signatures, so BodyIsExist matters only to a
        // frame used up by a fruit call.
        if (f.BodyIsExist is { } exist) *outBodyIsExist = exist;
        return f.Code;
    }

    /// <summary>Every call, failing or not, writes point k as (base + k, base + 100 + k, 0.5).</summary>
    private Frame Next(string function, int width, int height, int stride, int rotation, uint frameId, float* points)
    {
        Calls.Add(new Call(function, width, height, stride, rotation, frameId));
        // An empty queue is no error: the call succeeds with zeroed results, point base 0 and body
        // presence 0.
        var f = Frames.Count > 0 ? Frames.Dequeue() : new Frame();
        // Fills 17 points of three floats, so the buffer must hold 51. With base 10, point 2 fills
        // cells 6 to 8 with 12, 112 and 0.5.
        for (var k = 0; k < 17; k++)
        {
            points[3 * k] = f.PointBase + k;
            points[3 * k + 1] = f.PointBase + 100 + k;
            points[3 * k + 2] = 0.5f;
        }
        return f;
    }
}
