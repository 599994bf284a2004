/*
 * Passes each call with its arguments unchanged to the given ActionDetector and returns its result
 * code, so code written against IJRSTSDK runs on the managed detector. Buffers go through as raw
 * pointers, so the caller must keep them pinned and large enough for the whole call.
 */
using Zumvo.Detector;

namespace Zumvo.Tests.Rope;

/// <summary>The detector's C interface served by the managed detector and its simulated body.</summary>
internal sealed unsafe class ManagedSdk(ActionDetector detector) : IJRSTSDK
{
    public int jr_st_action_init(byte* filePath, int type) => detector.jr_st_action_init(filePath, type);

    public int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
        detector.jr_st_action_detect_skip(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

    public int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo) =>
        detector.jr_st_action_detect_squat(image, width, height, stride, image_rotate_type, frame_id, outResult, outBodyPointInfo);

    /// <summary>
    /// Unlike the skip and squat calls this one has no outResult; it reports through the body
    /// points and the outBodyIsExist pointer.
    /// </summary>
    public int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist) =>
        detector.jr_st_action_detect_fruit(image, width, height, stride, image_rotate_type, frame_id, outBodyPointInfo, outBodyIsExist);
}
