namespace Zumvo.Engine;

/// <summary>
/// The listener list of a button's click. <see cref="Invoke"/> calls, in order of registration, the listeners
/// registered when it began that are still registered when their turn comes; a listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class ButtonClickedEvent
{
    private readonly ListenerList<Action> listeners = new();

    /// <summary>Number of registered listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Registers a listener (a listener added twice is called twice).</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes every registration of the listener; also during an invocation, which then skips it.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes all listeners.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners (see the type's summary).</summary>
    public void Invoke()
    {
        var snapshot = listeners.Snapshot;
        foreach (var listener in snapshot)
        {
            if (!listeners.StillRegistered(snapshot, listener)) continue;
            try { listener(); }
            catch (Exception e)
            {
                Log.Error($"click listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
