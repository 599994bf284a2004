using System.Globalization;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// The integer-keyed message bus that carries work from other threads to the main thread. <see cref="Dispatch"/>
/// may be called from any thread: it only queues one delivery per listener (most recent registration first),
/// each with the same payload array. The queue is drained once per frame on the main thread; a drain delivers only
/// what was queued when it began, so a listener that dispatches again is heard in the next frame. Listeners whose
/// owner was destroyed are dropped at dispatch and skipped at delivery. Every operation and the drain take the
/// manager's one lock; listeners run under it (it is re-entrant). Records are pooled (the manager's own
/// <see cref="Pool{T}"/> of <see cref="MsgData"/>), so steady traffic and the drain allocate nothing.
/// </summary>
public sealed class MsgManager : MonoSingleton<MsgManager>
{
    private readonly object locker = new();
    private readonly Pool<MsgData> records = new();

    private readonly Dictionary<int, List<MsgData>> msgDict = [];
    private readonly Queue<MsgData> msgQueue = new();

    /// <summary>Deliveries waiting for the next drain.</summary>
    public int PendingCount
    {
        get { lock (locker) return msgQueue.Count; }
    }

    /// <summary>Appends <paramref name="action"/> to the id's list, owned by its delegate's target; a listener already there gives the warning "重复注册!" and is not added again.</summary>
    public void Regist(int msgId, Action<byte[]?>? action) => Regist(msgId, action, action?.Target);

    /// <summary>Appends <paramref name="action"/> to the id's list, dropped once <paramref name="owner"/> (a component or scene object) is destroyed.</summary>
    public void Regist(int msgId, Action<byte[]?>? action, object? owner)
    {
        if (action is null) return;
        lock (locker)
        {
            if (!msgDict.TryGetValue(msgId, out var list)) msgDict[msgId] = list = [];
            foreach (var r in list)
            {
                if (r.Action == action)
                {
                    Log.Warning("重复注册!");
                    return;
                }
            }
            var record = records.Allocate();
            record.Action = action;
            record.owner = owner;
            list.Add(record);
        }
    }

    /// <summary>Removes the most recent registration of <paramref name="action"/> under the id, if any. Deliveries already queued still arrive.</summary>
    public void UnRegist(int msgId, Action<byte[]?>? action)
    {
        if (action is null) return;
        lock (locker)
        {
            if (!msgDict.TryGetValue(msgId, out var list)) return;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Action != action) continue;
                var record = list[i];
                list.RemoveAt(i);
                records.Recycle(record);
                return;
            }
        }
    }

    /// <summary>Empties the id's list; the id stays known.</summary>
    public void Clear(int msgId)
    {
        lock (locker)
        {
            if (!msgDict.TryGetValue(msgId, out var list)) return;
            foreach (var record in list) records.Recycle(record);
            list.Clear();
        }
    }

    /// <summary>
    /// Queues <paramref name="data"/> for every listener of the id, most recent first; safe from any thread. An id
    /// never registered gives the error line "消息ID:" + id + "未注册".
    /// </summary>
    public void Dispatch(int msgId, byte[]? data)
    {
        lock (locker)
        {
            if (!msgDict.TryGetValue(msgId, out var list))
            {
                Log.Error("消息ID:" + msgId.ToString(CultureInfo.InvariantCulture) + "未注册");
                return;
            }
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var registration = list[i];
                if (ListenerOwner.IsGone(registration.owner))
                {
                    list.RemoveAt(i);
                    records.Recycle(registration);
                    continue;
                }
                var delivery = records.Allocate();
                delivery.data = data;
                delivery.Action = registration.Action;
                delivery.owner = registration.owner;
                msgQueue.Enqueue(delivery);
            }
        }
    }

    protected override void Update() => Drain();

    /// <summary>
    /// Delivers the deliveries queued before this call, oldest first, skipping those whose owner is gone. A listener
    /// that throws ends the drain (the exception goes on); the rest wait for the next drain. Main thread only.
    /// </summary>
    internal void Drain()
    {
        lock (locker)
        {
            var count = msgQueue.Count;
            for (var i = 0; i < count && msgQueue.Count > 0; i++)
            {
                var delivery = msgQueue.Dequeue();
                try
                {
                    if (!ListenerOwner.IsGone(delivery.owner)) delivery.Action?.Invoke(delivery.data);
                }
                finally
                {
                    records.Recycle(delivery);
                }
            }
        }
    }
}
