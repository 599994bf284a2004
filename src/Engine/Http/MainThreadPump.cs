namespace Zumvo.Engine;

/// <summary>Drains a <see cref="MainThreadQueue"/> once per frame, in its per-frame update.</summary>
public sealed class MainThreadPump : Component
{
    /// <summary>Makes a pump for <paramref name="queue"/>.</summary>
    public MainThreadPump(MainThreadQueue queue) => Queue = queue;

    /// <summary>The queue this pump drains.</summary>
    public MainThreadQueue Queue { get; }

    protected override void Update() => Queue.Drain();
}
