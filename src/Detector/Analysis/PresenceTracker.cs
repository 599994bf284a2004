namespace Zumvo.Detector.Analysis;

/// <summary>
/// Whether a body is in the picture, from the bridge layout's head and shoulder points, bridging short gaps so
/// that a single missed frame does not drop presence. Reads only the frame times it is given.
/// </summary>
public sealed class PresenceTracker
{
    /// <summary>Seconds presence is held after the body was last seen.</summary>
    public const double HoldSeconds = 0.3;

    private double lastSeen = double.NegativeInfinity;
    private double lastTime = double.NegativeInfinity;

    /// <summary>Whether the body was seen in the last frame given.</summary>
    public bool Seen { get; private set; }

    /// <summary>Whether the body counts as present after the last frame given.</summary>
    public bool Present { get; private set; }

    /// <summary>Frame time (seconds) at which the current presence began; NaN while absent.</summary>
    public double PresentSince { get; private set; } = double.NaN;

    /// <summary>Seconds the body has been present up to <paramref name="time"/>; 0 while absent.</summary>
    public double PresentFor(double time) => Present ? time - PresentSince : 0;

    /// <summary>
    /// Takes one frame of bridge points at frame time <paramref name="time"/> (seconds, increasing; a time not after
    /// the last one restarts the tracker) and returns <see cref="Present"/>. The body is seen when at least three of
    /// head top, head bottom and the two shoulders are seen.
    /// </summary>
    public bool Update(ReadOnlySpan<float> points, double time)
    {
        if (!(time > lastTime)) Reset();
        lastTime = time;
        var count = 0;
        if (BridgeLayout.IsSeen(points, BridgeLayout.HeadTop)) count++;
        if (BridgeLayout.IsSeen(points, BridgeLayout.HeadBottom)) count++;
        if (BridgeLayout.IsSeen(points, BridgeLayout.LeftShoulder)) count++;
        if (BridgeLayout.IsSeen(points, BridgeLayout.RightShoulder)) count++;
        Seen = count >= 3;
        if (Seen)
        {
            if (!Present) PresentSince = time;
            lastSeen = time;
            Present = true;
        }
        else if (Present && time - lastSeen > HoldSeconds)
        {
            Present = false;
            PresentSince = double.NaN;
        }
        return Present;
    }

    /// <summary>Forgets everything: absent, nothing seen.</summary>
    public void Reset()
    {
        lastSeen = double.NegativeInfinity;
        lastTime = double.NegativeInfinity;
        Seen = false;
        Present = false;
        PresentSince = double.NaN;
    }
}
