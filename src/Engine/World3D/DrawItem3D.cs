using System.Numerics;

namespace Zumvo.Engine;

/// <summary>
/// One thing to draw for a camera: a mesh renderer with its world matrix, a particle system (with its world
/// matrix) or a trail (whose mesh is in world space), and its distance in front of the camera.
/// </summary>
public readonly record struct DrawItem3D(MeshRenderer3D? Renderer, Matrix4x4 World, float Distance, ParticleSystem3D? Particles = null,
    TrailRenderer3D? Trail = null);
