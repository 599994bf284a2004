namespace Plinth;

/// <summary>One registration or one pending delivery of the <see cref="MsgManager"/>; pooled.</summary>
public sealed class MsgData : IPoolable
{
    /// <summary>The payload of a delivery; none in a registration.</summary>
    public byte[]? data;

    /// <summary>The listener.</summary>
    public Action<byte[]?>? Action;

    /// <summary>The object the listener belongs to; once it is destroyed the listener is skipped.</summary>
    public object? owner;

    /// <inheritdoc />
    public bool IsRecycled { get; set; }

    /// <inheritdoc />
    public void OnAllocated() { }

    /// <inheritdoc />
    public void OnRecycled()
    {
        data = null;
        Action = null;
        owner = null;
    }
}
