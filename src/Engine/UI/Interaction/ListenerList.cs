namespace Zumvo.Engine;

/// <summary>
/// Listeners of a UI event, stored copy-on-write: registering allocates, invoking does not. An invocation
/// walks the array current when it began and skips entries removed meanwhile; entries added meanwhile wait
/// for the next invocation.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private T[] items = [];

    public int Count => items.Length;

    /// <summary>The array to walk for one invocation.</summary>
    public T[] Snapshot => items;

    public void Add(T listener) => items = [.. items, listener];

    public void Remove(T listener)
    {
        if (Array.IndexOf(items, listener) < 0) return;
        items = Array.FindAll(items, l => !l.Equals(listener));
    }

    public void Clear() => items = [];

    /// <summary>True when <paramref name="listener"/> taken from <paramref name="snapshot"/> is still registered.</summary>
    public bool StillRegistered(T[] snapshot, T listener) => ReferenceEquals(snapshot, items) || Array.IndexOf(items, listener) >= 0;
}
