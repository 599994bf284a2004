namespace Zumvo.Engine;

/// <summary>
/// The world's directional light: it shines along its object's <see cref="Transform3D.Forward"/> (straight
/// down without a transform) with <see cref="Color"/> × <see cref="Intensity"/>, plus <see cref="Ambient"/>
/// everywhere. The first active one found is used; without any, <see cref="LightState3D.Default"/> applies.
/// </summary>
public sealed class Light3D : Component
{
    /// <summary>Colour of the directional light.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Strength the colour is multiplied by (0 turns the direct light off).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color Ambient { get; set; } = new(80, 80, 90);

    /// <summary>The light as the renderer uses it.</summary>
    public LightState3D State
    {
        get
        {
            var t = GetComponent<Transform3D>();
            var direction = t is null ? -System.Numerics.Vector3.UnitY : t.Forward;
            return new LightState3D(direction, Color, Math.Max(0f, Intensity), Ambient);
        }
    }
}
