using Plinth;
using Zumvo.Engine;

/// <summary>Frame-rate controller: a display-aligned target rate, full rate while the screen is touched, and a
/// reduced render rate that camera screens ask for.</summary>
public sealed class OnDemondRenderingUtils : MonoSingleton<OnDemondRenderingUtils>
{
    public int actualFPS;
    public int expectedFPS;
    public int targetFPS;

    /// <summary>Sets the target frame rate aligned to the display.</summary>
    public void SetTargetFPS(int fps) { }

    /// <summary>Asks for a reduced render rate after <paramref name="delaySec"/> real seconds without a touch.</summary>
    public void SetExpectedFPSAfterSecs(int fps, float delaySec) { }

    /// <summary>Full rate now.</summary>
    public void SetMaxFPS() { }
}
