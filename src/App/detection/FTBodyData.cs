/// <summary>
/// The body record handed to the games. <see cref="arrPoints"/> is a 17-point array shared rather than copied (the
/// bridge's own inline, the detection step's own with the worker): it always shows the latest successful detection
/// taken (none before the first one).
/// </summary>
public struct FTBodyData
{
    /// <summary>1 when a body is present (meaningful after a fruit-slice detection only).</summary>
    public int detect_state;

    /// <summary>Points 0/1 top and bottom of the head, 4/6 elbow and wrist of one arm, 5/7 of the other.</summary>
    public FTBodyPoint[]? arrPoints;
}
