namespace Zumvo.Engine;

/// <summary>Where a <see cref="ParticleSystem3D"/> starts its particles and which way they fly.</summary>
public enum ParticleShape3D
{
    /// <summary>From the system's origin in every direction.</summary>
    Point,

    /// <summary>From inside a sphere of the system's radius, outwards.</summary>
    Sphere,

    /// <summary>From a disc of the system's radius across local z, within the cone's half-angle around local -z.</summary>
    Cone,
}
