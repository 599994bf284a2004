using System.Numerics;

namespace Zumvo.Engine;

/// <summary>A directional light (unit <paramref name="Direction"/> the light travels along) and the ambient light.</summary>
public readonly record struct LightState3D(Vector3 Direction, Color Color, float Intensity, Color Ambient)
{
    /// <summary>The light without a <see cref="Light3D"/>: white from above, in front and to the left, with a grey ambient.</summary>
    public static readonly LightState3D Default = new(Vector3.Normalize(new Vector3(0.4f, -1f, -0.6f)), Color.White, 1f, new Color(80, 80, 90));
}
