/*
 * Adapts an in-process ActionDetector to the same IJRSTSDK interface that NativeJRSTSDK serves
 * from a loaded library, by handing each call straight to the one detector given at construction,
 * which holds all state.
 */
using Zumvo.Detector;

namespace Zumvo.Desktop.Detection;

/// <summary>The detector's C interface served by the managed <see cref="ActionDetector"/>.</summary>
public sealed unsafe class ManagedJRSTSDK : IJRSTSDK, IEventConfidence
{
    public ManagedJRSTSDK(ActionDetector detector)
    {
        // Rejecting null here makes a wiring mistake fail at construction, not at the first
        // forwarded call.
        ArgumentNullException.ThrowIfNull(detector);
        Detector = detector;
    }

    /// <summary>The detector behind this interface (its simulated body is reachable from here).</summary>
    public ActionDetector Detector { get; }

    /// <summary>
    /// Read through on each access, so the value can change after a later detection; NativeJRSTSDK
    /// does not implement IEventConfidence, so code holding an IJRSTSDK must test for it.
    /// </summary>
    public float LastEventConfidence => Detector.LastEventConfidence;

    public int jr_st_action_init(byte* filePath, int type) => Detector.jr_st_action_init(filePath, type);

    public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
        Detector.jr_st_action_detect_skip(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

    public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
        Detector.jr_st_action_detect_squat(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

    /// <summary>
    /// Unlike skip and squat, this takes no outResult: the points pointer comes first, then an int
    /// pointer.
    /// </summary>
    public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist) =>
        Detector.jr_st_action_detect_fruit(image, width, height, stride, image_rotate_type, frame_id, outBodyPointInfo, outBodyIsExist);
}
