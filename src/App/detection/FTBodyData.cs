/// <summary>
/// The body record handed to the games. <see cref="arrPoints"/> is the bridge's own 17-point array, shared
/// rather than copied: it always shows the latest successful detection (none before the first one).
/// </summary>
public struct FTBodyData
{
    /// <summary>1 when a body is present (meaningful after a fruit-slice detection only).</summary>
    public int detect_state;

    /// <summary>Points 0/1 top and bottom of the head, 4/6 elbow and wrist of one arm, 5/7 of the other.</summary>
    public FTBodyPoint[]? arrPoints;
}
