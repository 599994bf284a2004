using Raylib_cs;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// The backend's one blending convention: textures, glyph atlases, render targets and the colours handed to
/// Raylib hold premultiplied alpha, and everything blends with (1, 1 − source alpha). Engine colours stay
/// straight and are premultiplied on the way in.
/// </summary>
internal static class PremultipliedBlend
{
    /// <summary>Selects premultiplied blending for what is drawn next; free when it is already selected.</summary>
    public static void Use() => Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);

    /// <summary>
    /// Brings rlgl's record of the blend mode in line with a new GL context, which starts in straight alpha:
    /// rlgl keeps the mode of an earlier window in the process and would skip the switch.
    /// </summary>
    public static void ResetForNewContext()
    {
        Rlgl.SetBlendMode(BlendMode.Additive); // two different modes: at least the second really switches
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }
}
