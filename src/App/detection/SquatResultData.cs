using System.Runtime.InteropServices;

/// <summary>The squat result of one frame (48 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct SquatResultData
{
    /// <summary>Current squat depth; 80 is full depth.</summary>
    public int kp_dist;

    public int count_state;

    /// <summary>1 body tracked, 0 tracking lost.</summary>
    public int detect_result;

    public int max_dist;
    public float keep_time;

    /// <summary>1 when the first set flag of <see cref="location_state"/> should be shown as a hint.</summary>
    public int location_fit;

    public LocationState location_state;
}
