namespace Zumvo.Engine;

/// <summary>
/// Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's <see cref="Transform3D"/> (identity
/// without one) for every camera whose <see cref="Camera3D.CullingMask"/> includes <see cref="Layer"/>.
/// Nothing is drawn without a mesh or at zero opacity. A copy made by <see cref="World.Instantiate"/> shares
/// the mesh and gets its own copy of the material, so fading one object leaves its twin alone.
/// </summary>
public sealed class MeshRenderer3D : Component
{
    private Material3D material = new();

    /// <summary>The geometry, or none.</summary>
    public Mesh3D? Mesh { get; set; }

    /// <summary>The surface; a new white lit material by default (a none set is replaced by a new default).</summary>
    [NotDuplicated]
    public Material3D Material
    {
        get => material;
        set => material = value ?? new Material3D();
    }

    /// <summary>Layer bit index 0..31 tested against camera culling masks.</summary>
    public int Layer { get; set; }

    /// <inheritdoc />
    protected override void OnDuplicated(Component source, DuplicateMap map)
    {
        base.OnDuplicated(source, map);
        material = ((MeshRenderer3D)source).material.Clone();
    }
}
