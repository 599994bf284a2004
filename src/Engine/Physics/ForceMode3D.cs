namespace Zumvo.Engine;

/// <summary>How <see cref="Rigidbody3D.AddForce"/> reads its vector.</summary>
public enum ForceMode3D
{
    /// <summary>A force in newtons acting over the next fixed step (divided by the mass).</summary>
    Force,

    /// <summary>An acceleration acting over the next fixed step (the mass is ignored).</summary>
    Acceleration,

    /// <summary>A change of momentum at once: the velocity changes by the vector divided by the mass.</summary>
    Impulse,

    /// <summary>A change of velocity at once (the mass is ignored).</summary>
    VelocityChange,
}
