namespace Zumvo.Engine;

/// <summary>Yield to wait this many seconds of game time (scaled; stands still at time scale 0).
/// Resumes in a later frame even for 0 or less.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait this many seconds of real time; resumes in a later frame even for 0 or less.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to wait until the condition holds. It is tested when yielded (true: go on in the same
/// frame) and then once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
