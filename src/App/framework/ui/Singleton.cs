namespace Plinth;

/// <summary>Base of a plain object that exists once; made on first use, safely when two threads ask at once.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static readonly object mLock = new();
    private static volatile T? mInstance;

    /// <summary>The instance, made with the parameterless constructor the first time.</summary>
    public static T Instance
    {
        get
        {
            var current = mInstance;
            if (current is not null) return current;
            lock (mLock)
            {
                return mInstance ??= new T();
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> makes a fresh one.</summary>
    public virtual void Dispose()
    {
        lock (mLock)
        {
            if (ReferenceEquals(mInstance, this)) mInstance = null;
        }
    }
}
