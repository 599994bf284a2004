namespace Plinth;

/// <summary>Frames a second over half-second spans of real (unscaled) time.</summary>
public sealed class FPSCounter
{
    public const float calcRate = 0.5f;

    private int frameCount;
    private float rateDuration;

    /// <summary>The rate of the last completed span; 0 before the first.</summary>
    public float CurFps { get; private set; }

    /// <summary>Counts one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Update(float realDelta)
    {
        frameCount++;
        rateDuration += realDelta;
        if (rateDuration <= calcRate) return;
        CurFps = frameCount / rateDuration;
        frameCount = 0;
        rateDuration = 0;
    }
}
