namespace Zumvo.Desktop.Host;

/// <summary>Keeps the display from blanking while asked to. Main thread only; never blocks.</summary>
internal interface IScreenSaverInhibitor
{
    /// <summary>Starts (true) or ends (false) keeping the display awake; repeating the current state does nothing.
    /// <paramref name="realNow"/> is the world's real time.</summary>
    void Set(bool keepAwake, double realNow);

    /// <summary>Called every frame with the world's real time, for ways that have to be renewed.</summary>
    void Update(double realNow);
}
