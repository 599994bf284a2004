using System.Numerics;

namespace Zumvo.Engine;

/// <summary>One mesh to draw for a camera: its renderer, world matrix and distance in front of the camera.</summary>
public readonly record struct DrawItem3D(MeshRenderer3D Renderer, Matrix4x4 World, float Distance);
