using System.Numerics;

namespace Zumvo.Engine;

/// <summary>One camera-facing square: its centre in world space, its side in world units and its colour (straight alpha).</summary>
public readonly record struct Billboard3D(Vector3 Position, float Size, Color Color);
