namespace Zumvo.Engine;

/// <summary>
/// A listener list for a UI value change (toggle, slider, scrollbar, scroll view). <see cref="Invoke"/> calls,
/// in order of registration, the listeners registered when it began that are still registered when their
/// turn comes; a listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> listeners = new();

    /// <summary>Number of registered listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Registers a listener (a listener added twice is called twice).</summary>
    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>Removes every registration of the listener; also during an invocation, which then skips it.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes all listeners.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners with <paramref name="value"/> (see the type's summary).</summary>
    public void Invoke(T value)
    {
        var snapshot = listeners.Snapshot;
        foreach (var listener in snapshot)
        {
            if (!listeners.StillRegistered(snapshot, listener)) continue;
            try { listener(value); }
            catch (Exception e)
            {
                Log.Error($"value listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
