/// <summary>
/// The body-action detector's C interface as the app calls it. Every function returns 0 on success; on any
/// other value the out-buffers are not to be read. Records travel as raw memory: <c>outResult</c> is a 44-byte
/// skip record or a 48-byte squat record, <c>outBodyPointInfo</c> 17 points of x, y, confidence (51 floats).
/// <c>stride</c> is bytes per row of the RGBA image, <c>image_rotate_type</c> the clockwise rotation / 90.
/// </summary>
public unsafe interface IJRSTSDK
{
    /// <summary>Loads the model at the NUL-terminated 8-bit path; <paramref name="type"/> is 1. May be called again.</summary>
    int jr_st_action_init(byte* filePath, int type);

    /// <summary>One jump-rope detection.</summary>
    int jr_st_action_detect_skip(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo);

    /// <summary>One squat detection.</summary>
    int jr_st_action_detect_squat(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, void* outResult, float* outBodyPointInfo);

    /// <summary>One body-points detection; <paramref name="outBodyIsExist"/> is set to 1 when a body is present.</summary>
    int jr_st_action_detect_fruit(byte* image, int width, int height, int stride, int image_rotate_type, uint frame_id, float* outBodyPointInfo, int* outBodyIsExist);
}
