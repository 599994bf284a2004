namespace Plinth;

/// <summary>A plain record kept by a <see cref="Pool{T}"/> between uses.</summary>
public interface IPoolable
{
    /// <summary>Called when the record is handed out.</summary>
    void OnAllocated();

    /// <summary>Called when the record is taken back; it lets go of what it refers to.</summary>
    void OnRecycled();

    /// <summary>True while the record lies in the pool.</summary>
    bool IsRecycled { get; set; }
}
