using Zumvo.Engine;

namespace Game.Squat;

/// <summary>An energy ball.</summary>
public sealed class Bullet : Component
{
    /// <summary>Flight speed in scene units per second along the ball's forward axis.</summary>
    public float speed = 15f;

    /// <summary>The ball is flying.</summary>
    public bool attack;

    /// <summary>1 for a fully charged ball, 0.5 for any other.</summary>
    public float damage;
}
