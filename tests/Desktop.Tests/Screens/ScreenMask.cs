namespace Zumvo.Desktop.Tests.Screens;

/// <summary>A rectangle of a screen, in canvas pixels, that is left out of the gold comparison, and why.</summary>
public sealed record ScreenMask(int Left, int Top, int Right, int Bottom, string Reason)
{
    internal PixelBox Canvas => new(Left, Top, Right, Bottom);
}
