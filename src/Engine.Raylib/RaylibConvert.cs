namespace Zumvo.Engine.Raylib;

/// <summary>Engine values to Raylib values.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R, c.G, c.B, c.A);
}
