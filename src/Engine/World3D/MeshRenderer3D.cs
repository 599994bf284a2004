namespace Zumvo.Engine;

/// <summary>
/// Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's <see cref="Transform3D"/> (identity
/// without one) for every camera whose <see cref="Camera3D.CullingMask"/> includes <see cref="Layer"/>.
/// Nothing is drawn without a mesh or at zero opacity.
/// </summary>
public sealed class MeshRenderer3D : Component
{
    /// <summary>The geometry, or none.</summary>
    public Mesh3D? Mesh { get; set; }

    /// <summary>The surface; a new white lit material by default.</summary>
    public Material3D Material { get; set; } = new();

    /// <summary>Layer bit index 0..31 tested against camera culling masks.</summary>
    public int Layer { get; set; }
}
