using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The app's string-keyed event bus: listeners without arguments, called at once on the dispatching thread (the
/// main thread), most recent registration first. A listener's owner is the object its delegate belongs to, or the
/// one given; a listener whose owner was destroyed is dropped at the next dispatch instead of being called.
/// Dispatch walks a copy of the list, so listeners may register and unregister others (or themselves) meanwhile:
/// one removed during a dispatch is not called afterwards, one added is first called at the next dispatch.
/// Main thread only.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private readonly Dictionary<string, List<Listener>> listeners = new(StringComparer.Ordinal);
    private readonly Stack<List<Listener>> buffers = new();

    /// <summary>Appends <paramref name="listener"/> to the id's list, owned by its delegate's target; a listener already there gives the warning "重复注册!" and is not added again.</summary>
    public void Regist(string id, Action? listener) => Regist(id, listener, listener?.Target);

    /// <summary>Appends <paramref name="listener"/> to the id's list, dropped once <paramref name="owner"/> (a component or scene object) is destroyed.</summary>
    public void Regist(string id, Action? listener, object? owner)
    {
        if (listener is null) return;
        if (!listeners.TryGetValue(id, out var list)) listeners[id] = list = [];
        foreach (var l in list)
        {
            if (l.Action == listener)
            {
                Log.Warning("重复注册!");
                return;
            }
        }
        list.Add(new Listener(listener, owner));
    }

    /// <summary>Removes the most recent registration of <paramref name="listener"/> under the id, if any.</summary>
    public void UnRegist(string id, Action? listener)
    {
        if (listener is null || !listeners.TryGetValue(id, out var list)) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Action != listener) continue;
            list[i].Removed = true;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Empties the id's list; the id stays known.</summary>
    public void Clear(string id)
    {
        if (!listeners.TryGetValue(id, out var list)) return;
        foreach (var l in list) l.Removed = true;
        list.Clear();
    }

    /// <summary>Forgets every id and listener.</summary>
    public void ClearAll()
    {
        foreach (var list in listeners.Values)
        {
            foreach (var l in list) l.Removed = true;
        }
        listeners.Clear();
    }

    /// <summary>
    /// Calls the id's listeners, most recent first, dropping those whose owner is gone. An id never registered
    /// gives the information line "消息ID:" + id + "未注册".
    /// </summary>
    public void Dispatch(string id)
    {
        if (!listeners.TryGetValue(id, out var list))
        {
            Log.Info("消息ID:" + id + "未注册");
            return;
        }
        if (list.Count == 0) return;
        var snapshot = buffers.Count > 0 ? buffers.Pop() : new List<Listener>(list.Count);
        snapshot.AddRange(list);
        try
        {
            for (var i = snapshot.Count - 1; i >= 0; i--)
            {
                var l = snapshot[i];
                if (l.Removed) continue;
                if (ListenerOwner.IsGone(l.Owner))
                {
                    l.Removed = true;
                    list.Remove(l);
                    continue;
                }
                l.Action();
            }
        }
        finally
        {
            snapshot.Clear();
            buffers.Push(snapshot);
        }
    }

    private sealed class Listener(Action action, object? owner)
    {
        public Action Action { get; } = action;
        public object? Owner { get; } = owner;
        public bool Removed { get; set; }
    }
}
