namespace Zumvo.Engine;

/// <summary>What a <see cref="ParticleSystem3D"/> does to its object once its last particle died after playing ended.</summary>
public enum ParticleStopAction3D
{
    /// <summary>Nothing.</summary>
    None,

    /// <summary>Deactivates the object.</summary>
    Deactivate,

    /// <summary>Destroys the object.</summary>
    Destroy,
}
