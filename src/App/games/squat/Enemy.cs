using Zumvo.Engine;

namespace Game.Squat;

/// <summary>The monster of one group.</summary>
public sealed class Enemy : Component
{
    /// <summary>A ball arrived.</summary>
    public void BeHit(float damage) { }
}
