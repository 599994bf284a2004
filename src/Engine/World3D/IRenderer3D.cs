using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// Draws the 3D world for <see cref="World3DRenderSystem"/>: one Begin/End pair per camera, in camera order,
/// with the meshes in between in drawing order (opaque ones first, then transparent ones and particle systems back to front).
/// Matrices use row vectors (System.Numerics); the projection maps depth to 0 at near and 1 at far.
/// Implementations log failures and skip what they cannot draw.
/// </summary>
public interface IRenderer3D
{
    /// <summary>Starts a camera's pass: clears to the camera's clear colour (or keeps what is below) and a fresh depth buffer.</summary>
    void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light);

    /// <summary>Draws one mesh with its world matrix; <paramref name="transparent"/> draws blended without writing depth.</summary>
    void DrawMesh(Mesh3D mesh, Material3D material, in Matrix4x4 world, bool transparent);

    /// <summary>
    /// Draws one particle system's squares facing the camera, in the order given (farthest first), blended without
    /// writing depth: added onto what is behind with <paramref name="additive"/>, otherwise alpha-blended.
    /// <paramref name="texture"/> none means a soft round dot.
    /// </summary>
    void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive);

    /// <summary>Ends the camera's pass and puts its picture over what was drawn before.</summary>
    void EndCamera();
}
