using System.Numerics;

namespace Zumvo.Engine;

/// <summary>One vertex of a UI triangle: position in canvas pixels (origin top-left, y down), texture
/// coordinates (0..1, origin top-left) and a colour multiplied with the texture.</summary>
public struct UiVertex(Vector2 position, Vector2 uv, Color color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Color Color = color;
}
