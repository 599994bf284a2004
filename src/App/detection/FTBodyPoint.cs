using System.Runtime.InteropServices;

/// <summary>One body key point in the upright picture's pixels; usable when <see cref="confidence"/> &gt; 0.15.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct FTBodyPoint
{
    /// <summary>Pixels from the left edge of the upright picture.</summary>
    public float x;

    /// <summary>Pixels from the top edge of the upright picture.</summary>
    public float y;

    public float confidence;
}
