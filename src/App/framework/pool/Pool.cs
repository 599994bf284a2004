namespace Plinth;

/// <summary>
/// A small pool of spare <typeparamref name="T"/> records, one per world and type
/// (<c>Pool&lt;T&gt;.Of(world)</c>) or owned by its user: at most <see cref="mMaxCount"/> spares are kept, last in, first
/// out. It takes no lock; its users serialise access.
/// </summary>
public sealed class Pool<T> : Singleton<Pool<T>> where T : IPoolable, new()
{
    private readonly Stack<T> mCacheStack = new();

    /// <summary>The most spare records kept (10).</summary>
    public int mMaxCount = 10;

    /// <summary>The number of spare records.</summary>
    public int Count => mCacheStack.Count;

    /// <summary>A spare record, or a new one when there is none; marked in use and told it was allocated.</summary>
    public T Allocate()
    {
        var record = mCacheStack.Count > 0 ? mCacheStack.Pop() : new T();
        record.IsRecycled = false;
        record.OnAllocated();
        return record;
    }

    /// <summary>
    /// Takes a record back: false when it already lies in the pool, or when the pool is full (the record is then
    /// dropped untouched); otherwise it is marked recycled, told so, kept, and the result is true.
    /// </summary>
    public bool Recycle(T record)
    {
        if (record is null || record.IsRecycled) return false;
        if (mCacheStack.Count >= mMaxCount) return false;
        record.IsRecycled = true;
        record.OnRecycled();
        mCacheStack.Push(record);
        return true;
    }

    /// <summary>Drops spare records until at most <paramref name="keep"/> (0 or more) remain; a pool already that small is left alone.</summary>
    public void TrimCache(int keep)
    {
        keep = Math.Max(0, keep);
        while (mCacheStack.Count > keep) mCacheStack.Pop();
    }
}
