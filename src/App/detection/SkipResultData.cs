using System.Runtime.InteropServices;

/// <summary>The jump-rope result of one frame (44 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct SkipResultData
{
    /// <summary>1 when the jumper is detected in this frame.</summary>
    public int detect_state;

    /// <summary>1 when this frame completes one jump.</summary>
    public int count_state;

    public int slow_state;
    public float skip_speed;
    public int location_fit;
    public LocationState location_state;
}
