namespace Zumvo.Engine.Raylib;

/// <summary>
/// Turns the window's focus and minimised state into app pause and resume: paused while unfocused or
/// minimised. <see cref="Changed"/> fires once per change, never for a repeated state.
/// </summary>
public sealed class WindowPauseTracker
{
    /// <summary>True while the window is unfocused or minimised.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised with true when the app becomes paused and with false when it resumes.</summary>
    public event Action<bool>? Changed;

    /// <summary>Takes the window's state of this frame.</summary>
    public void Update(bool focused, bool minimised)
    {
        var paused = !focused || minimised;
        if (paused == IsPaused) return;
        IsPaused = paused;
        Changed?.Invoke(paused);
    }
}
