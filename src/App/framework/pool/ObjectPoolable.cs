using Zumvo.Engine;

namespace Plinth;

/// <summary>The marker on every pooled scene object: the key it is kept under and whether it lies in the pool.</summary>
public sealed class ObjectPoolable : Component
{
    /// <summary>The resource key the object is kept and handed out under.</summary>
    public string PoolKey { get; set; } = "";

    /// <summary>True while the object lies in the pool, false while it is in use.</summary>
    public bool IsRecycled { get; set; }
}
